/*
 * Plays a list of parsed steps against the window, moving the game forward through OneFrame, which
 * is also handed to the Driver. Run draws a first frame and then passes each step to Do, which
 * returns null on success, an error text, or "quit". When the window is closed, or the frame for a
 * screenshot asked for at launch is reached, OneFrame throws Closed out of whatever step is
 * running, and Run ends with 0.
 */
using System.Diagnostics;
using Platform;

namespace Desktop;

/// <summary>Drives the real window from --script steps; a step that cannot be done ends the run with exit code 2.</summary>
public sealed class ScriptRunner
{
    readonly GameWindow window;
    readonly List<ScriptStep> steps;
    readonly bool listObjects;
    readonly Driver driver;

    /// <summary>
    /// Ends the run from any depth, even inside a driver call. It is not a DriverException, so the
    /// catch blocks in Do let it pass up to Run.
    /// </summary>
    sealed class Closed : Exception { }

    public ScriptRunner(GameWindow window, List<ScriptStep> steps, bool listObjects)
    {
        this.window = window;
        this.steps = steps;
        this.listObjects = listObjects;
        driver = new Driver(window.Input, OneFrame);
    }

    void OneFrame()
    {
        if (window.ShouldClose) throw new Closed();
        // -1 switches the launch screenshot off. With Frames at 10, the call that finds FrameCount
        // at 9 takes the screenshot in place of a normal frame and ends the run.
        int shotAt = LaunchOptions.ScreenshotFile != null ? LaunchOptions.Frames : -1;
        if (shotAt > 0 && window.FrameCount == shotAt - 1)
        {
            string error = window.Screenshot(LaunchOptions.ScreenshotFile);
            if (error != null) Console.Error.WriteLine(error);
            throw new Closed();
        }
        window.Frame();
    }

    public int Run()
    {
        try
        {
            // The start scene gets its first frame before the first step looks for objects.
            OneFrame();
            foreach (var step in steps)
            {
                string error = Do(step);
                if (error == "quit") return 0;
                if (error != null)
                {
                    // An error may already begin with the step's own text, which the message below
                    // prints too. For the step "tap A", the error "tap A: not found" is cut to
                    // "not found"; the 2 covers the colon and the space.
                    if (error.StartsWith(step.Source + ": ", StringComparison.Ordinal)) error = error[(step.Source.Length + 2)..];
                    Console.Error.WriteLine($"script step failed, line {step.Line} \"{step.Source}\": {error}");
                    return Program.ExitFailure;
                }
                // Reached only after a step that succeeded, so the list shows what can be tapped
                // when the next step starts.
                if (listObjects) PrintTappables(step);
            }
            return 0;
        }
        catch (Closed)
        {
            return 0;
        }
    }

    string Do(ScriptStep step)
    {
        switch (step.Kind)
        {
            case StepKind.Frames:
                for (int i = 0; i < step.Frames; i++) OneFrame();
                return null;
            case StepKind.Wait:
                {
                    var sw = Stopwatch.StartNew();
                    // The body runs before the test, so even a wait of 0 seconds draws one frame.
                    // The time is real time, so the number of frames depends on how fast they are
                    // drawn.
                    do OneFrame(); while (sw.Elapsed.TotalSeconds < step.Seconds);
                    return null;
                }
            case StepKind.Await:
                {
                    // Ready means taking taps and standing still (a popup sliding in would be tapped where it was).
                    var sw = Stopwatch.StartNew();
                    Platform.Rect last = default;
                    int still = 0;
                    while (true)
                    {
                        string why;
                        if (Platform.Driver.TakesTaps(step.Text, out why))
                        {
                            var at = Platform.Driver.Resolve(step.Text, true, out _).transform.screenRect;
                            // Counts checks in a row that found the same rectangle. An object at
                            // rest is normally stored on the first check and matched on the next
                            // two, so it is accepted two frames after it was first seen; any
                            // movement or refusal starts the count again.
                            still = at.Equals(last) ? still + 1 : 0;
                            last = at;
                            if (still >= 2) return null;
                            why = "still moving";
                        }
                        else still = 0;
                        // Tested after the object has been looked at, so it gets at least one
                        // check however short the limit. The reason from the latest check goes
                        // into the message.
                        if (sw.Elapsed.TotalSeconds >= step.Seconds) return $"{step.Text} did not take taps within {step.Seconds:0.#} s: {why}";
                        OneFrame();
                    }
                }
            case StepKind.Tap:
                try
                {
                    driver.Tap(step.Text);
                    // Gives the game a frame to act on the tap before the next step or the list of
                    // objects.
                    OneFrame();
                    return null;
                }
                catch (DriverException e)
                {
                    return e.Message;
                }
            case StepKind.KeyBack:
                driver.Back();
                OneFrame();
                return null;
            case StepKind.KeyArrow:
                driver.Arrow(step.Arrow);
                OneFrame();
                return null;
            case StepKind.KeyFullscreen:
                window.ToggleFullscreen();
                // Going in or out of fullscreen changes the window's size too, so it gets the same
                // three frames as a resize.
                for (int i = 0; i < 3; i++) OneFrame();
                return null;
            case StepKind.Hover:
                try
                {
                    // When nothing is found, the reason from Resolve is thrown, so it leaves
                    // through the same catch as the driver's own errors.
                    var at = Platform.Driver.Resolve(step.Text, true, out var why)?.transform.screenRect.center
                        ?? throw new Platform.DriverException(why);
                    // the real pointer goes there too, so the frames after this step keep it over the object
                    window.MovePointer(at);
                    driver.HoverAt(at);
                    OneFrame();
                    return null;
                }
                catch (Platform.DriverException e)
                {
                    return e.Message;
                }
            case StepKind.Type:
            case StepKind.KeyText:
                driver.Type(step.Text);
                OneFrame();
                return null;
            case StepKind.Screenshot:
                // Null or the error text from the window is already the result a step has to
                // return.
                return window.Screenshot(step.Text);
            case StepKind.Resize:
                {
                    window.Resize(step.Width, step.Height);
                    // The window system reports the new size a frame or two later.
                    for (int i = 0; i < 3; i++) OneFrame();
                    return null;
                }
            case StepKind.Drop:
                {
                    // the same handler as a file dropped on the window
                    string path = ScriptParser.ResolveDrop(step.Text);
                    // The name is resolved now and not at parsing, so a file written during an
                    // earlier step can still match.
                    if (path == null) return "no file matches " + step.Text;
                    window.DropFile(path);
                    OneFrame();
                    return null;
                }
            case StepKind.Quit:
                return "quit";
            default:
                return "unknown step";
        }
    }

    void PrintTappables(ScriptStep step)
    {
        Console.WriteLine($"# after line {step.Line}: {step.Source}");
        foreach (var path in driver.ShownTappables()) Console.WriteLine("  " + path);
    }
}
