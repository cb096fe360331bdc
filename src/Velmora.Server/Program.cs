using Velmora.Server;

WebApplication app;
try
{
    app = VelmoraServer.CreateStandalone(args);
    await VelmoraServer.InitialiseAsync(app);
    await app.StartAsync();
}
catch (Exception e)
{
    // A wrong setting, an unreachable database, a taken port or an address that cannot be bound: say which in one
    // line, without a stack trace.
    Console.Error.WriteLine($"Velmora server cannot start: {Operations.Describe(e).Split(Environment.NewLine)[0]}");
    return 1;
}
await app.WaitForShutdownAsync();
return 0;
