// Local game and content server for development and tests, on 127.0.0.1 only.
var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/", () => "Orchard Reels dev server");
app.Run();
