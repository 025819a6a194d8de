using Solfa.Server;

// Without its rules document (Solfa:Rules) the server does not start: say why, in one line, and stop.
WebApplication app;
try
{
    app = ServerApp.Build(args);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine("The server cannot start: " + e.Message);
    return 2;
}
app.Run();
return 0;
