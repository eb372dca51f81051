using Server.Hosting;
using Server.Operator;

// GoServer.dll [--urls URL] [--data-dir DIR]            runs the server
// GoServer.dll COMMAND [ARGS] [--data-dir DIR]           runs an operator command against the same store
if (args.Length > 0 && !args[0].StartsWith('-'))
    return await OperatorCommands.RunAsync(args, Console.Out, Console.Error);

try
{
    var app = ServerApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.Data.Common.DbException)
{
    // A wrong setting, a store that cannot be opened or an address in use: say which, without a stack trace.
    Console.Error.WriteLine("GoServer could not start: " + e.Message);
    return 1;
}
