using IdProvider;

// GoIdProvider.dll [--urls http://127.0.0.1:5081] [--data-dir DIR] [--parent-pid PID]
try
{
    // --parent-pid: a parent that started this as a child (a test run) ends it by going away, however it ends.
    int parent = 0;
    var rest = new List<string>();
    for (int i = 0; i < args.Length; i++)
    {
        if (args[i] == "--parent-pid" && i + 1 < args.Length && int.TryParse(args[i + 1], out parent)) { i++; continue; }
        rest.Add(args[i]);
    }
    var app = ProviderApp.Build(rest.ToArray());
    if (parent > 0)
        _ = Task.Run(async () =>
        {
            while (Alive(parent)) await Task.Delay(1000);
            app.Lifetime.StopApplication();
        });
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("GoIdProvider could not start: " + e.Message);
    return 1;
}

static bool Alive(int pid)
{
    try
    {
        using var p = System.Diagnostics.Process.GetProcessById(pid);
        return !p.HasExited;
    }
    catch (ArgumentException) { return false; }
    catch (InvalidOperationException) { return false; }
}
