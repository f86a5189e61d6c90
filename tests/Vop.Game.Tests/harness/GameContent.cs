using Vop.Desktop;
using Vop.Desktop.Platform;
using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Tests;

/// <summary>
/// What a harness game runs on: the app's own resources (the word-list document "strings", the splash pictures)
/// and the resource package. <see cref="Fixture"/> is a few words and an empty package, for tests of rules;
/// <see cref="Built"/> is the content ./test generates into build/content, for tests that look and sound like the
/// game.
/// </summary>
public sealed class GameContent(string name, IAppResources resources, IAssetPackage package)
{
    public const string FixtureStrings =
        """{"words":{"1":"cat dog sun","2":"garden window","3":"elephant"},"dialog":{"1":"Hello/Bye","rushintro":"Ready?/Go"}}""";

    private static readonly Lazy<GameContent> built = new(OpenBuilt);

    public string Name { get; } = name;
    public IAppResources Resources { get; } = resources;
    public IAssetPackage Package { get; } = package;

    /// <summary>A small fixture: three short word lists, two dialogues, a package with nothing in it.</summary>
    public static GameContent Fixture => new("fixture", new TextResources(new() { ["strings"] = FixtureStrings }), new FakePackage());

    /// <summary>The generated content, opened once for the whole test run (the package is read-only).</summary>
    public static GameContent Built => built.Value;

    private static GameContent OpenBuilt()
    {
        var found = ContentFolder.Find(null, AppContext.BaseDirectory);
        if (found.Root is not { } root)
            throw new InvalidOperationException($"the built content is missing ({found.Problem}); ./test generates it");
        var package = ZipAssetPackage.OpenFile(Path.Combine(root, "remote", "resources.zip"));
        return new GameContent("built", new AppResources(Path.Combine(root, "app")), package);
    }

    public override string ToString() => Name;

    private sealed class TextResources(Dictionary<string, string> texts) : IAppResources
    {
        public string? ReadText(string path) => texts.GetValueOrDefault(path);
        public Picture? LoadPicture(string path) => null;
    }
}
