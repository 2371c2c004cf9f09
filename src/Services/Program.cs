namespace Vantor.Services;

public static class Program
{
    public static int Main(string[] args)
    {
        var app = WebApplication.CreateBuilder(args).Build();
        app.MapGet("/healthz", () => "ok");
        app.Run();
        return 0;
    }
}
