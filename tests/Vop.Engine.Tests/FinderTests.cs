namespace Vop.Engine.Tests;

/// <summary>The one way elements are found: shown ones by name, paths that narrow a shared name, hidden ones on request.</summary>
public sealed class FinderTests
{
    /// <summary>Two panels share txtDic and btnYes, as the classic scene's play area, dictionary, message box and dialogue do.</summary>
    private static Runtime Scene()
    {
        var h = new Harness();
        h.Open(s =>
        {
            var root = s.CreateRoot("Root");
            root.Child("Play").Child("txtDic");
            root.Child("Dictionary").Child("Area").Child("txtDic");
            var msg = root.Child("Msg");
            msg.Child("Card").Child("btnYes");
            msg.SetActive(false);
            root.Child("Dialogue").Child("btnYes");
        });
        return h.Runtime;
    }

    [Theory]
    [InlineData("Play/txtDic", "Root/Play/txtDic")]
    [InlineData("Dictionary/txtDic", "Root/Dictionary/Area/txtDic")]
    [InlineData("Root/Area/txtDic", "Root/Dictionary/Area/txtDic")]
    [InlineData("btnYes", "Root/Dialogue/btnYes")]
    [InlineData("Dialogue/btnYes", "Root/Dialogue/btnYes")]
    public void A_name_or_a_path_finds_the_one_shown_element(string nameOrPath, string path)
    {
        var found = Finder.One(Scene().Roots, nameOrPath);
        Assert.Null(found.Problem);
        Assert.Equal(path, found.Element!.Path);
    }

    [Theory]
    [InlineData("txtDic", "\"txtDic\" is ambiguous: Root/Play/txtDic, Root/Dictionary/Area/txtDic; use a path such as Play/txtDic")]
    [InlineData("Msg/btnYes", "Root/Msg/Card/btnYes is hidden")]
    [InlineData("Nobody", "no element is named \"Nobody\"")]
    [InlineData("txtDic/Play", "no element is named \"txtDic/Play\"")]
    [InlineData("Dialogue/txtDic", "no element is named \"Dialogue/txtDic\"")]
    public void A_shared_hidden_or_missing_name_says_what_is_wrong(string nameOrPath, string problem)
    {
        var found = Finder.One(Scene().Roots, nameOrPath);
        Assert.Null(found.Element);
        Assert.Equal(problem, found.Problem);
    }

    [Fact]
    public void Hidden_elements_count_only_when_asked_for_and_destroyed_ones_never()
    {
        var rt = Scene();
        Assert.Equal(["Root/Dialogue/btnYes"], Finder.All(rt.Roots, "btnYes").Select(e => e.Path));
        Assert.Equal(["Root/Msg/Card/btnYes", "Root/Dialogue/btnYes"], Finder.All(rt.Roots, "btnYes", includeHidden: true).Select(e => e.Path));

        rt.Destroy(rt.Find("Dialogue")!);
        rt.Step(1f / 60);
        Assert.Equal(["Root/Msg/Card/btnYes"], Finder.All(rt.Roots, "btnYes", includeHidden: true).Select(e => e.Path));
        Assert.Null(rt.Find("btnYes"));
    }
}
