/*
 * Tests loading UI layouts and style sheets from text, mostly through real files in a temporary
 * folder. A test writes its files with Write, loads one with LayoutAsset.LoadFile, and either
 * hands it to a UIDocument, stepping the host so that styles and layout are resolved, or clones it
 * into a bare Element. The captured log serves as a second result, since bad content is reported
 * there while the rest still loads. The constructor registers a custom element kind in a static
 * factory, and Dispose resets it, so the two must stay paired.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tests.Storage;
using Flaglings.Engine.UI;

namespace Flaglings.Engine.Tests.UI;

public sealed class LayoutFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Attached before a test body loads anything, so that warnings from loading land here, and
    /// detached in Dispose.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly TempFolder _folder = new();

    public LayoutFileTests()
    {
        // The registered name, not the C# type name, is what layouts write as a tag and style
        // sheets use as a selector. It must be known before a layout with that tag is loaded.
        ElementFactory.Register("CountBadge", () => new Badge());
    }

    public void Dispose()
    {
        // The registry is static and outlives this instance, so a kind left in it would be visible
        // to other tests.
        ElementFactory.ResetStatics();
        _folder.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>A kind of game code: a label that reads a count attribute.</summary>
    private sealed class Badge : Label
    {
        public int Count { get; private set; }

        /// <summary>
        /// Returning true marks the attribute as handled. Names other than count, and a count that
        /// does not parse as an integer, go on to the base class, which still serves what Label
        /// knows. For count="1" this sets Count to 1 and Text to "x1".
        /// </summary>
        protected internal override bool ApplyAttribute(string name, string value)
        {
            if (name == "count" && int.TryParse(value, out var count))
            {
                Count = count;
                Text = $"x{count}";
                return true;
            }
            return base.ApplyAttribute(name, value);
        }
    }

    /// <summary>
    /// Accepts names with subfolders, such as "styles/theme.style", and replaces a file that
    /// exists, creating the folders first because WriteAllText does not.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = _folder.File(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_layout_with_styles_templates_used_twice_and_a_custom_kind_loads_into_a_document()
    {
        Write("styles/theme.style", ".row { flex-direction: row; } CountBadge { color: #ff0000; } .panel { padding: 10px; }");
        // Its style source is written relative to its own folder: "footer.style" lies beside it in
        // shared, not beside the menu that pulls it in.
        Write("shared/footer.layout", """
            <UI>
                <Style src="footer.style"/>
                <Label name="footer" class="footer" text="v1"/>
            </UI>
            """);
        Write("shared/footer.style", ".footer { font-size: 10px; }");
        var path = Write("menu.layout", """
            <UI>
                <Style src="styles/theme.style"/>
                <Template name="row">
                    <Element class="row">
                        <Label name="row-title" text="Row"/>
                        <CountBadge name="row-badge" count="1"/>
                    </Element>
                </Template>
                <Template name="footer" src="shared/footer.layout"/>
                <Element name="menu" class="panel" picking-mode="ignore" style="width: 300px">
                    <Instance template="row" name="first" class="highlight"/>
                    <Instance template="row" name="second"/>
                    <Slider name="volume" low-value="2" high-value="8" value="5" whole-numbers="true"/>
                    <TextField name="nick" max-length="4" value="Flagling" focusable="false"/>
                    <Toggle name="music" text="Music" value="true"/>
                    <Instance template="footer"/>
                </Element>
            </UI>
            """);

        var document = new GameObject("menu").AddComponent<UIDocument>();
        document.Layout = LayoutAsset.LoadFile(path);
        var asset = document.Layout;
        // A copy made by code rather than by an <Instance> tag. It gets no name, which is why the
        // name check below takes only the first two rows.
        var third = asset.InstantiateTemplate("row");
        document.Root.Q("menu")!.Add(third);
        // Resolved styles and layout rectangles are read below, and those need a frame to have
        // run.
        _host.StepFrame();

        var root = document.Root;
        var menu = root.Q("menu")!;
        Assert.Equal(PickingMode.Ignore, menu.PickingMode);
        Assert.Equal(300, menu.Layout.Width);
        // The instance's name lands on the template's own top element, the one with class row. A
        // wrapper around it would make this query find unnamed elements.
        Assert.Equal(["first", "second"], root.Query(className: "row").Take(2).Select(e => e.Name));
        // Two instances from markup and one from code make three.
        Assert.Equal(3, root.Query<Badge>("row-badge").Count);
        // The instance's class is added to the template's class and does not replace it, since
        // this element was also found by row above.
        Assert.True(root.Q("first")!.HasClass("highlight"));

        var badge = root.Q("second")!.Q<Badge>()!;
        Assert.Equal("x1", badge.Text);
        // The colour comes from the CountBadge rule, so the selector matches the registered kind,
        // although the class is called Badge.
        Assert.Equal(Color.Red, badge.ResolvedStyle.Color);
        Assert.Equal("CountBadge", badge.KindName);
        // Each use of a template must create its own elements; shared ones could not sit in two
        // places of the tree.
        Assert.NotSame(root.Q("first")!.Q<Label>("row-title"), root.Q("second")!.Q<Label>("row-title"));
        Assert.Equal(FlexDirection.Row, third.ResolvedStyle.FlexDirection);

        var slider = root.Q<Slider>("volume")!;
        Assert.Equal((2f, 8f, 5f, true), (slider.LowValue, slider.HighValue, slider.Value, slider.WholeNumbers));
        var nick = root.Q<TextField>("nick")!;
        // The eight letters of "Flagling" are cut to the max-length of 4, giving "Flag".
        Assert.Equal(("Flag", 4, false), (nick.Value, nick.MaxLength, nick.Focusable));
        Assert.True(root.Q<Toggle>("music")!.Value);
        // The size comes from the sheet that the footer's own layout names, so a template file
        // brings its styles along.
        Assert.Equal(10, root.Q<Label>("footer")!.ResolvedStyle.FontSize);
        // Sorted before comparing, so the order in which the asset lists its templates is not part
        // of the check. Inline and file templates are both listed.
        Assert.Equal(["footer", "row"], asset.TemplateNames.Order());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Unknown_kinds_attributes_and_files_are_logged_and_left_out()
    {
        var path = Write("broken.layout", """
            <UI>
                <Style src="missing.style"/>
                <Fancy name="fancy"/>
                <Label name="label" colour="red" text="ok"/>
                <Instance template="nope"/>
            </UI>
            """);

        var container = new Element();
        LayoutAsset.LoadFile(path).CloneTree(container);

        // The unknown Fancy still yields an element that keeps its name, and the bad attribute
        // does not cost the label its place. Only the instance without a template adds nothing.
        Assert.Equal(["fancy", "label"], container.Children().Select(e => e.Name));
        // A sheet that cannot be read is an error; the other three problems are warnings.
        Assert.True(_log.Contains("[LayoutFile] broken.layout:2: cannot read style sheet 'missing.style'", LogLevel.Error));
        Assert.True(_log.Contains("[LayoutFile] broken.layout:3: unknown element kind 'Fancy'", LogLevel.Warning));
        Assert.True(_log.Contains("[LayoutFile] broken.layout:4: unknown attribute or bad value colour=\"red\" on <Label>", LogLevel.Warning));
        Assert.True(_log.Contains("[LayoutFile] broken.layout:5: <Instance> names no known template ('nope')", LogLevel.Warning));
    }

    [Fact]
    public void A_sheet_read_ahead_serves_every_layout_naming_it_with_its_warnings_until_its_text_changes()
    {
        var sheet = Write("ui/theme.style", ".a { color: #ff0000; }\n.b { glow: 1px; }");
        var path = Write("ui/menu.layout", "<UI><Style src=\"theme.style\"/><Label name=\"title\" class=\"a\"/></UI>");
        // Waits for the background read, so the sheet is ready before the first load and the empty
        // log below is a firm result.
        StyleSheetFiles.ReadAhead(_folder.File("ui")).Wait();
        // Read ahead, its warning waits for a load.
        Assert.Empty(_log.Lines);

        // Loads the layout afresh into a new container on each call, so identical sheets from two
        // calls can only come from sharing between loads.
        StyleSheet Load()
        {
            var container = new Element();
            LayoutAsset.LoadFile(path).CloneTree(container);
            return Assert.Single(container.StyleSheets);
        }

        var first = Load();
        var second = Load();
        Assert.Same(first, second);
        Assert.Equal(2, first.Rules.Count);
        // One warning for each of the two loads, although the sheet is the same object: the kept
        // warnings are repeated for every layout that names it.
        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count(t => t.StartsWith("[StyleSheet] theme.style:2: ", StringComparison.Ordinal)));

        // Text of the same length, so that neither its size nor (within the clock's step) its time of writing tells.
        File.WriteAllText(sheet, ".a { color: #00ff00; }\n.b { left: 1px; }");
        var changed = Load();
        Assert.NotSame(first, changed);
        Assert.Equal(2, changed.Rules.Count);
        // Still the two from before: the new text replaces glow with left, which is a known
        // property, so the third load adds none.
        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count());
    }

    [Theory]
    [InlineData("<UI><Label></UI>", "bad.layout:1:")]
    [InlineData("<Screen/>", "the root must be <UI>")]
    public void Text_that_is_not_a_layout_fails_with_the_file_and_line(string xml, string message)
    {
        // Parses from a string; "bad.layout" only labels the messages and no such file is written.
        // The first case breaks the XML itself, the second is well formed with the wrong root.
        var error = Assert.Throws<LayoutFileException>(() => LayoutAsset.Parse(xml, "bad.layout"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_shipped_sample_and_theme_load_without_a_warning()
    {
        // Reads the content folder of the repository itself, so editing the sample or its theme
        // can fail this test.
        var content = Path.Combine(RepositoryRoot(), "content");
        var document = new GameObject("sample").AddComponent<UIDocument>();

        document.Layout = LayoutAsset.LoadFile(Path.Combine(content, "UI", "sample.layout"), content);
        _host.StepFrames(2);

        var root = document.Root;
        Assert.NotNull(root.Q<Button>("btn-ok"));
        Assert.Equal(2, root.Query(className: "reward-row").Count);
        Assert.True(root.Q("sample-panel")!.Layout.Height > 0);
        // Only warnings and errors count here; messages of other levels may appear.
        Assert.Empty(_log.Texts(LogLevel.Warning).Concat(_log.Texts(LogLevel.Error)));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file. Parent is null at
        // the top of the drive, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root was not found above the test folder.");
    }
}
