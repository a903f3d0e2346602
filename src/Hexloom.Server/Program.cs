/*
 * Builds the server from the command line and runs it until shutdown.
 */
using Hexloom.Server;

var app = ServerHost.Build(args);
app.Run();
