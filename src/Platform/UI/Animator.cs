namespace Platform;

/// <summary>
/// Named animation parameters set by controllers ("State", "PlayLight"). The motion itself belongs to the layout:
/// a behaviour there listens to <see cref="parameterChanged"/> and plays its tweens, calling <see cref="Finish"/>
/// when a one-shot animation has played so listeners of <see cref="finished"/> hear of it.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, bool> _bools = new();
    readonly HashSet<string> _triggers = new();

    /// <summary>Raised with the parameter's name whenever a value changes or a trigger is set.</summary>
    public event Action<string> parameterChanged;
    /// <summary>Raised by <see cref="Finish"/> with the animation's name.</summary>
    public event Action<string> finished;

    public void SetBool(string name, bool value) { if (!_bools.TryGetValue(name, out var v) || v != value) { _bools[name] = value; Raise(name); } }
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) { if (!_ints.TryGetValue(name, out var v) || v != value) { _ints[name] = value; Raise(name); } }
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) { if (!_floats.TryGetValue(name, out var v) || v != value) { _floats[name] = value; Raise(name); } }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;
    public void SetTrigger(string name) { _triggers.Add(name); Raise(name); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    /// <summary>True once for each SetTrigger: reading consumes it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public void Finish(string animation)
    {
        try { finished?.Invoke(animation); } catch (Exception e) { World.Report(e); }
    }

    void Raise(string name)
    {
        try { parameterChanged?.Invoke(name); } catch (Exception e) { World.Report(e); }
    }
}
