using Mavo.Server;

var app = MavoServerHost.Build(args);
app.Run();
