// orchard pack [--source DIR] [--out DIR] [--settings FILE]: builds the content from a source folder.
using Framework;
using Orchard.Pack;

string? source = null, output = null, settingsFile = null;
// A preview of one drawing or sound: orchard pack --draw FILE.draw.yaml OUT.png, --tone FILE.tone.yaml OUT.wav
if (args.Length == 3 && args[0] is "--draw" or "--tone")
{
    try
    {
        var map = Yaml.Load(args[1], args[1]);
        if (args[0] == "--tone") File.WriteAllBytes(args[2], Synth.Render(map, args[1]));
        else
        {
            var (w, h, rgba) = Drawing.Render(map, args[1]);
            File.WriteAllBytes(args[2], Drawing.Png(w, h, rgba));
        }
        return 0;
    }
    catch (PackError ex)
    {
        Console.Error.WriteLine("error: " + ex.Message);
        return 1;
    }
}
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("usage: orchard pack [--source DIR] [--out DIR] [--settings FILE]");
        Console.WriteLine("       orchard pack --draw FILE.draw.yaml OUT.png   (renders one drawing)");
        Console.WriteLine("       orchard pack --tone FILE.tone.yaml OUT.wav   (renders one sound)");
        return 0;
    }
    if (args[i] is not ("--source" or "--out" or "--settings"))
    {
        Console.Error.WriteLine(args[i].StartsWith('-') ? $"error: unknown option {args[i]}" : $"error: unexpected argument '{args[i]}'");
        Console.Error.WriteLine("usage: orchard pack [--source DIR] [--out DIR] [--settings FILE]");
        return 2;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"error: {args[i]} needs a value");
        return 2;
    }
    string value = args[++i];
    switch (args[i - 1])
    {
        case "--source": source = value; break;
        case "--out": output = value; break;
        default: settingsFile = value; break;
    }
}

var repo = FindRepo(Directory.GetCurrentDirectory()) ?? FindRepo(AppContext.BaseDirectory);
source ??= Path.Combine(repo ?? ".", "content", "sample");
output ??= Path.Combine(repo ?? ".", ".orchard", "content");
settingsFile ??= repo is null ? null : Path.Combine(repo, "settings", "build.json");

try
{
    var settings = settingsFile is not null && File.Exists(settingsFile)
        ? BuildSettings.Parse(File.ReadAllText(settingsFile), settingsFile)
        : BuildSettings.Current;
    // Inside the repository, file names in messages are relative to its root, so they can be clicked there.
    string fullSource = Path.GetFullPath(source);
    string? displayRoot = repo is not null && fullSource.StartsWith(repo + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? repo : null;
    var result = new Packer(new PackOptions
    {
        Source = source, Output = output, Settings = settings, DisplayRoot = displayRoot, Progress = Console.Error.WriteLine,
    }).Run();
    Console.WriteLine($"packed {result.Bundles} bundles, {result.Scripts} scripts, {result.Packs} content packs into {Path.GetFullPath(output)} " +
                      $"in {result.Total.TotalSeconds:0.00} s ({result.ImageWork.TotalSeconds:0.00} s of image work)");
    return 0;
}
catch (PackError ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}
catch (PackEnvironmentError ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error: " + PackError.Printable(ex.Message));
    return 2;
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine("error: " + PackError.Printable(ex.Message));
    return 1;
}

static string? FindRepo(string from)
{
    for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Orchard.sln"))) return d.FullName;
    return null;
}
