using IdProvider;

// GoIdProvider.dll [--urls http://127.0.0.1:5081] [--data-dir DIR] [--exit-with-stdin]
try
{
    // --exit-with-stdin: a parent that started this as a child (tests) ends it by going away: its pipe closes.
    bool tied = args.Contains("--exit-with-stdin");
    var app = ProviderApp.Build(args.Where(a => a != "--exit-with-stdin").ToArray());
    if (tied)
        _ = Task.Run(async () =>
        {
            while (await Console.In.ReadLineAsync() != null) { }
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
