using Velmora.Server;

WebApplication app;
try
{
    app = VelmoraServer.CreateStandalone(args);
    await VelmoraServer.InitialiseAsync(app);
    await app.StartAsync();
}
catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or ArgumentException
                              or IOException or UnauthorizedAccessException)
{
    // A wrong setting, an unreachable database or a taken port: say which, without a stack trace.
    Console.Error.WriteLine($"Velmora server cannot start: {Operations.Describe(e).Split(Environment.NewLine)[0]}");
    return 1;
}
await app.WaitForShutdownAsync();
return 0;
