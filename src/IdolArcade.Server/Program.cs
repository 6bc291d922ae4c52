/*
 * Builds the server from the command line and blocks until shutdown.
 */
using IdolArcade.Server;

var app = ServerHost.Build(args);
app.Run();
