using Framework;

namespace Orchard.Pack.Tests;

/// <summary>A content source made from the sample's art, sounds, fonts, texts and scripts, with templates written against the test components.</summary>
public sealed class PackFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("orchard-pack-").FullName;
    public string Source => Path.Combine(Dir, "src");

    public static string Sample
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Orchard.sln"))) return Path.Combine(d.FullName, "content", "sample");
            throw new DirectoryNotFoundException("repository root");
        }
    }

    public PackFixture(bool copySample = true)
    {
        if (!copySample) return;
        foreach (var folder in new[] { "textures", "fonts", "sounds", "texts", "scripts", "atlases" })
            Copy(Path.Combine(Sample, folder), Path.Combine(Source, folder));
        File.WriteAllText(Path.Combine(Source, "atlases", "LobbyAtlas", "atlas.yaml"),
            "component: PackAtlas\npadding: 2\nsprites:\n  button: { border: [24, 24, 24, 24] }\n");
        Write("templates/LobbyView.yaml", """
            name: LobbyView
            layer: 5
            components:
              - component: PackClick
                sound: { asset: Click }
                target: { object: "PlayButton" }
            children:
              - name: PlayButton
                position: [0, -160]
                components:
                  - component: PackSprite
                    atlas: { asset: LobbyAtlas }
                    spriteName: button
                    depth: 3
                children:
                  - name: Label
                    components:
                      - component: PackLabel
                        font: { asset: LobbyFont }
                        text: lobby_play
                        color: "#fff1e8"
                        background: { object: ".." }
            """);
        Write("packs/bonus_1/templates/BonusView.yaml", """
            components:
              - component: PackSprite
                atlas: { asset: LobbyAtlas }
                spriteName: star
            """);
        Write("packs/bonus_1/scripts/Bonus/Main.lua", "Bonus = {}\n");
    }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    internal static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public PackResult Pack(string outName = "out") => new Packer(new PackOptions
    {
        Source = Source,
        Output = Path.Combine(Dir, outName),
        Settings = BuildSettings.Current,
    }).Run();

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
