using Velmora.Server;

WebApplication app;
try
{
    app = VelmoraServer.CreateStandalone(args);
    await VelmoraServer.InitialiseAsync(app);
}
catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or ArgumentException)
{
    // A wrong setting or an unreachable database: say which, without a stack trace.
    Console.Error.WriteLine($"Velmora server cannot start: {Operations.Describe(e).Split(Environment.NewLine)[0]}");
    return 1;
}
await app.RunAsync();
return 0;
