using IdProvider;

// GoIdProvider.dll [--urls http://127.0.0.1:5081] [--data-dir DIR]
try
{
    var app = ProviderApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("GoIdProvider could not start: " + e.Message);
    return 1;
}
