using Hexloom.Server.Collector;

namespace Hexloom.Server;

/// <summary>
/// The maker's services as one minimal API. Each service maps its own endpoints; the host only reads the
/// command line and wires them up, so tests can start the same app on a loopback port.
/// </summary>
public static class ServerHost
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.MapGet("/health", () => Results.Text("ok"));
        app.MapCollector(app.Configuration["db"]);
        Hexloom.Server.XPromo.XPromoEndpoints.MapXPromo(app, app.Configuration["catalogue"]);
        return app;
    }
}
