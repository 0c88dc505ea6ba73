namespace SideBrawl.Host.Tests;

public class FontTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-fonts").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Touch(string name)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, new byte[] { 0 });
        return path;
    }

    [Fact]
    public void The_named_font_wins_and_a_missing_one_says_what_to_install()
    {
        var mine = Touch("mine.ttf");
        Assert.Equal(mine, FontFinder.Find(mine, Touch("other.ttf"), _ => null).Path);
        Assert.Equal(mine, FontFinder.Find(null, mine, _ => null).Path);

        var (path, _, problem) = FontFinder.Find(Path.Combine(dir, "gone.ttf"), null, _ => null);
        Assert.Null(path);
        Assert.Contains("fonts-nanum", problem);
        Assert.Contains("not a .ttf or .otf", FontFinder.Find(Touch("set.ttc"), null, _ => null).Problem);
    }

    [Fact]
    public void Fontconfig_counts_only_when_it_covers_korean()
    {
        var korean = Touch("ko.ttf");
        var latin = Touch("latin.ttf");
        // fc-match falls back to a Latin font when there is no Korean one; that answer must not be taken.
        string? NoKorean(string cmd) => cmd.StartsWith("fc-match") ? $"{latin}|en|fr|de" : "";
        string? Korean(string cmd) => cmd.StartsWith("fc-match") ? $"{korean}|en|ko|ja" : "";
        string? ListOnly(string cmd) => cmd.StartsWith("fc-match") ? $"{latin}|en" : $"{Touch("c.ttc")}:\n{korean}:\n";

        Assert.Equal(korean, FontFinder.Find(null, null, Korean).Path);
        Assert.Equal(korean, FontFinder.Find(null, null, ListOnly).Path);
        var none = FontFinder.Find(null, null, NoKorean);
        Assert.True(none.Path is null || none.Source == "common path");
    }

    [Fact]
    public void The_atlas_grows_only_when_a_new_character_appears()
    {
        var set = new CodepointSet();
        int latin = set.Count;
        set.Offer("Hello, world");
        Assert.False(set.Grown);
        set.Offer("안녕 Hello");
        Assert.True(set.Grown);
        Assert.Equal(latin + 2, set.Snapshot().Length);
        set.Offer("녕안");
        Assert.False(set.Grown);
        set.Offer("😀");   // outside the basic plane: one codepoint, not two halves
        Assert.Equal(latin + 3, set.Snapshot().Length);
    }
}
