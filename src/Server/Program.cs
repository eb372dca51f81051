using Server.Hosting;
using Server.Operator;

// GoServer.dll [--urls URL] [--data-dir DIR]            runs the server
// GoServer.dll COMMAND [ARGS] [--data-dir DIR]           runs an operator command against the same store
if (args.Length > 0 && !args[0].StartsWith('-'))
    return await OperatorCommands.RunAsync(args, Console.Out, Console.Error);

var app = ServerApp.Build(args);
await app.RunAsync();
return 0;
