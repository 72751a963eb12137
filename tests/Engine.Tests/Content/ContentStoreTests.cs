/*
 * Checks ContentStore: one object per asset path, references between assets, folder loads, error
 * messages, refused paths, asynchronous loads and unloading. Each test writes small JSON or text
 * files through ContentFolder and loads them from that folder's store. The "$type" in a file names
 * a class marked with DataAsset, and the test classes used here are declared beside ContentFolder.
 * The last tests check how DataAssetTypes finds such marked classes in an assembly.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;

namespace Flaglings.Engine.Tests.Content;

public sealed class ContentStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ContentFolder _content = new();

    public void Dispose()
    {
        // The folder goes first, as its disposal resets Addressables and the current store while
        // the host still exists.
        _content.Dispose();
        _host.Dispose();
    }

    private ContentStore Store => _content.Store;

    [Fact]
    public void One_object_per_asset_across_loads_references_and_folder_loads_in_ordinal_path_order()
    {
        // Musketeer and archer name each other as rivals, so building one meets the other before
        // either is complete. Units also holds a weapon and a text file, which a folder load of
        // units must skip.
        _content
            .Write("Units/Musketeer.json", """{"$type":"TestUnit","hp":30,"weapon":"Weapons/Musket","spares":["Weapons/Musket"],"rival":"Units/archer","squads":[{"leader":"Units/archer","size":3}]}""")
            .Write("Units/archer.json", """{"$type":"TestUnit","rival":"Units/Musketeer"}""")
            .Write("Units/Artillery/Cannon.json", """{"$type":"TestElite","bonus":2}""")
            .Write("Units/Notes.txt", "not a unit")
            .Write("Units/Musket.json", """{"$type":"TestWeapon","damage":1}""")
            .Write("Weapons/Musket.json", """{"$type":"TestWeapon","damage":5}""");

        var musketeer = Store.Load<TestUnitData>("Units/Musketeer")!;
        var archer = Store.Load<TestUnitData>("Units/archer")!;

        Assert.Same(musketeer, Store.Load<TestUnitData>("Units/Musketeer"));
        // Asking by a base class gives the object already held and builds no second one.
        Assert.Same(musketeer, Store.Load<DataAsset>("Units/Musketeer"));
        // A field, a list entry and a direct load of the same path all give one object.
        Assert.Same(Store.Load<TestWeaponData>("Weapons/Musket"), musketeer.weapon);
        Assert.Same(musketeer.weapon, Assert.Single(musketeer.spares));
        Assert.Same(archer, musketeer.squads[0].leader);
        // References may go round in a circle; both ends are the store's objects.
        Assert.Same(archer, musketeer.rival);
        Assert.Same(musketeer, archer.rival);
        Assert.Equal(("Musketeer", "Units/Musketeer", 30), (musketeer.Name, musketeer.Path, musketeer.hp));

        // Recursive, ordinal ("A" < "M" < "a"), derived classes included, other classes and kinds left out.
        var all = Store.LoadAll<TestUnitData>("Units");
        Assert.Equal(["Units/Artillery/Cannon", "Units/Musketeer", "Units/archer"], all.Select(u => u.Path));
        Assert.Same(musketeer, all[1]);
        Assert.Same(archer, all[2]);
        Assert.IsType<TestEliteData>(all[0]);
        // An asset of another class gives null, just as a missing path does; neither throws.
        Assert.Null(Store.Load<TestWeaponData>("Units/archer"));
        Assert.Null(Store.Load<TestUnitData>("Units/Nobody"));
    }

    [Fact]
    public void A_folder_load_builds_what_loads_one_by_one_build_and_reports_the_first_broken_file_in_path_order()
    {
        // Some files refer to files later in the folder, so those are built as dependencies before their turn.
        _content.Write("Units/Zulu.json", """{"$type":"TestUnit","hp":1}""");
        // Multiples of three point to Zulu, last in path order, and the others to the next number:
        // U01 leads to U02, then U03, then Zulu. U23 points back to U00. The two-digit numbers
        // keep path order equal to number order.
        for (var i = 0; i < 24; i++)
            _content.Write($"Units/U{i:D2}.json", $$"""{"$type":"TestUnit","hp":{{i}},"rival":"Units/{{(i % 3 == 0 ? "Zulu" : $"U{(i + 1) % 24:D2}")}}"}""");

        var all = Store.LoadAll<TestUnitData>("Units");
        // A second folder with copies of the files gives a store that has loaded nothing. Creating
        // it also changes ContentStore.Current, so the test addresses each store through its own
        // folder.
        using var other = new ContentFolder();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_content.Root, "Units")))
            other.Write("Units/" + Path.GetFileName(file), File.ReadAllText(file));
        var oneByOne = other.Store.ListAssets("Units", typeof(TestUnitData)).Select(p => other.Store.Load<TestUnitData>(p)!).ToArray();

        // The two stores hold different objects, so the units are compared by path, value and the
        // path of their rival.
        Assert.Equal(oneByOne.Select(u => (u.Path, u.hp, u.rival?.Path)), all.Select(u => (u.Path, u.hp, u.rival?.Path)));
        // A unit built early as someone's rival must be the one the store keeps, not a duplicate.
        foreach (var unit in all.Where(u => u.rival is not null)) Assert.Same(Store.Load<TestUnitData>(unit.rival!.Path), unit.rival);

        // Two broken files: the one first in path order is reported, as one by one.
        using var broken = new ContentFolder();
        for (var i = 0; i < 12; i++) broken.Write($"Units/U{i:D2}.json", """{"$type":"TestUnit"}""");
        broken.Write("Units/U05.json", """{"$type":"TestUnit","hp":"five"}""").Write("Units/U09.json", """{"$type":"TestUnit","hp":"nine"}""");
        // Both files have a bad field; U05 comes before U09 in path order and is the one named.
        Assert.Contains("'Units/U05'", Assert.Throws<ContentException>(() => broken.Store.LoadAll<TestUnitData>("Units")).Message);
        broken.Write("Units/U03.json", "{\"$type\":").Write("Units/U07.json", "[1");
        // Malformed JSON and bad fields rank by path alone, so U03 now comes before U05. It was
        // valid in the failed load before, so this also shows that the new text is read.
        Assert.Contains("'Units/U03' is not well-formed", Assert.Throws<ContentException>(() => broken.Store.LoadAll<TestUnitData>("Units")).Message);
    }

    /// <summary>
    /// The cases are missing assets in a field, a list and a nested record, a value of the wrong
    /// type, an unknown field, a number where a path belongs, an unregistered class, and JSON that
    /// breaks off. A nested field is named by its dotted path, as in squads.leader.
    /// </summary>
    [Theory]
    [InlineData("""{"$type":"TestUnit","weapon":"Weapons/Nope"}""", "field 'weapon' = \"Weapons/Nope\": no TestWeaponData at 'Weapons/Nope'")]
    [InlineData("""{"$type":"TestUnit","spares":["Weapons/Nope"]}""", "field 'spares' = \"Weapons/Nope\"")]
    [InlineData("""{"$type":"TestUnit","squads":[{"leader":"Units/Ghost"}]}""", "field 'squads.leader' = \"Units/Ghost\"")]
    [InlineData("""{"$type":"TestUnit","hp":"lots"}""", "field 'hp' = \"lots\": not a value of type Int32")]
    [InlineData("""{"$type":"TestUnit","hpp":3}""", "field 'hpp' = 3:")]
    [InlineData("""{"$type":"TestUnit","weapon":7}""", "field 'weapon' = 7:")]
    [InlineData("""{"$type":"Nobody"}""", "\"Nobody\", which names no registered data asset class")]
    [InlineData("""{"$type":"TestUnit",""", "is not well-formed JSON")]
    public void A_bad_field_or_dangling_reference_fails_naming_the_asset_the_field_and_the_value(string json, string expected)
    {
        _content.Write("Units/Broken.json", json);

        var error = Assert.Throws<ContentException>(() => Store.Load<TestUnitData>("Units/Broken"));

        Assert.Contains("'Units/Broken'", error.Message);
        Assert.Contains(expected, error.Message);
        // A failed load leaves nothing behind: the next try reads the file again.
        _content.Write("Units/Broken.json", """{"$type":"TestUnit","hp":1}""");
        Assert.Equal(1, Store.Load<TestUnitData>("Units/Broken")!.hp);
    }

    /// <summary>
    /// The rows cover climbing at the start and from inside a folder, a rooted path, a drive letter
    /// and a backslash. The drive and backslash forms must be refused on every platform, not just
    /// on Windows.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Units/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("..\\outside")]
    public void Paths_that_escape_the_content_root_are_refused(string path)
    {
        var load = Assert.Throws<ContentException>(() => Store.Load<TextAsset>(path));
        Assert.Contains(path, load.Message);
        Assert.Matches("rooted|climbs out", load.Message);
        Assert.Throws<ContentException>(() => Store.LoadAll<TextAsset>(path));
        // The asynchronous load refuses the path in the call itself, so no request is ever
        // returned.
        Assert.Throws<ContentException>(() => Store.LoadAsync<TextAsset>(path));
    }

    [Fact]
    public void An_asynchronous_load_completes_in_a_later_frame_with_the_stores_object()
    {
        _content.Write("Units/Musketeer.json", """{"$type":"TestUnit","weapon":"Weapons/Musket"}""")
            .Write("Weapons/Musket.json", """{"$type":"TestWeapon","damage":5}""");

        // Started inside the host's loop; Result gives the request itself, which is not yet done.
        var request = _host.Run(() => Task.FromResult(Store.LoadAsync<TestUnitData>("Units/Musketeer"))).Result;
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);

        Assert.True(_host.StepUntil(() => request.IsDone, maxFrames: ContentFolder.PoolFrames));
        Assert.Equal(1f, request.Progress);
        Assert.Same(Store.Load<TestUnitData>("Units/Musketeer"), request.Asset);
        // Done means that the referenced weapon is loaded as well.
        Assert.Equal(5, request.Asset!.weapon!.damage);

        // Held already: done at once.
        Assert.True(Store.LoadAsync<TestUnitData>("Units/Musketeer").IsDone);
    }

    [Fact]
    public void Unloading_unused_assets_keeps_what_was_loaded_since_the_last_unload_and_what_it_refers_to()
    {
        _content.Write("Units/Musketeer.json", """{"$type":"TestUnit","weapon":"Weapons/Musket"}""")
            .Write("Weapons/Musket.json", """{"$type":"TestWeapon"}""");
        var first = Store.Load<TestUnitData>("Units/Musketeer")!;

        // The unit was loaded since the store was created, so the first unload keeps it. The two
        // loads that follow count as new use.
        Store.UnloadUnusedAssets();
        Assert.Same(first, Store.Load<TestUnitData>("Units/Musketeer"));
        Assert.Same(first.weapon, Store.Load<TestWeaponData>("Weapons/Musket"));

        // The first of these calls still keeps both assets because of the loads above. Nothing is
        // loaded in between, so the second one drops them.
        Store.UnloadUnusedAssets();
        Store.UnloadUnusedAssets();
        var second = Store.Load<TestUnitData>("Units/Musketeer")!;
        Assert.NotSame(first, second);
        // The weapon went together with the unit that referred to it, and the new unit has a new
        // one.
        Assert.NotSame(first.weapon, second.weapon);
    }

    [Fact]
    public void What_a_catalogue_keeps_for_the_run_and_what_it_refers_to_outlive_every_unload()
    {
        _content.Write("Units/Musketeer.json", """{"$type":"TestUnit","weapon":"Weapons/Musket"}""")
            .Write("Weapons/Musket.json", """{"$type":"TestWeapon"}""")
            .Write("Units/Dragoon.json", """{"$type":"TestUnit"}""");
        var kept = Store.Load<TestUnitData>("Units/Musketeer")!;
        var loose = Store.Load<TestUnitData>("Units/Dragoon")!;
        // The list may hold objects that are not assets; the plain object must do no harm. The
        // weapon is not listed and is kept only because the unit refers to it.
        Store.KeepForTheRun([kept, new object()]);

        // Without keeping, the second unload with no load in between would drop the assets, so
        // three are enough to tell kept from loose.
        for (var i = 0; i < 3; i++) Store.UnloadUnusedAssets();

        Assert.Same(kept, Store.Load<TestUnitData>("Units/Musketeer"));
        Assert.Same(kept.weapon, Store.Load<TestWeaponData>("Weapons/Musket"));
        Assert.NotSame(loose, Store.Load<TestUnitData>("Units/Dragoon"));
    }

    [Fact]
    public void Any_file_loads_as_text_and_a_file_without_type_loads_as_the_class_asked_for()
    {
        // The text starts with a byte order mark, which must not appear in the loaded text.
        _content.Write("Catalogue/Segment.json", """{"hp":7}""").Write("Catalogue/Readme.txt", "\uFEFFhello");

        Assert.Equal("""{"hp":7}""", Store.Load<TextAsset>("Catalogue/Segment")!.Text);
        Assert.Equal("hello", Store.Load<TextAsset>("Catalogue/Readme")!.Text);
        // There is no "$type" here, so the class asked for decides what is built. The same file
        // was loaded as text just before, and the two results do not get in each other's way.
        Assert.Equal(7, Store.Load<TestUnitData>("Catalogue/Segment")!.hp);
        // Folder loads take only files that say what they are.
        Assert.Empty(Store.LoadAll<TestUnitData>("Catalogue"));
    }

    [Fact]
    public void Files_added_or_removed_after_their_folder_was_listed_are_still_found()
    {
        _content.Write("Units/Musketeer.json", """{"$type":"TestUnit","hp":1}""").Write("Units/Lancer.json", """{"$type":"TestUnit"}""");
        // This load makes the store look into the Units folder before files are added and removed
        // below.
        Assert.Equal(1, Store.Load<TestUnitData>("Units/Musketeer")!.hp);

        _content.Write("Units/Dragoon.json", """{"$type":"TestUnit","hp":2}""");
        Assert.Equal(2, Store.Load<TestUnitData>("Units/Dragoon")!.hp);

        // Lancer has not been loaded yet, so no held object can answer for the deleted file. The
        // same path now leads to a text file: no unit, but text.
        File.Delete(Path.Combine(Store.Root, "Units", "Lancer.json"));
        _content.Write("Units/Lancer.txt", "plain");
        Assert.Null(Store.Load<TestUnitData>("Units/Lancer"));
        Assert.Equal("plain", Store.Load<TextAsset>("Units/Lancer")!.Text);
    }

    [Fact]
    public void The_data_asset_classes_found_in_an_assemblys_metadata_are_those_marked_nested_ones_included()
    {
        var assembly = typeof(ContentStoreTests).Assembly;
        // Reflection gives the expected answer. The attribute is not looked up through base
        // classes, so a class counts only if it carries the mark itself.
        var marked = assembly.GetTypes().Where(t => t.IsDefined(typeof(DataAssetAttribute), inherit: false));

        // Both sides are sorted by name, since only the set of classes matters here and not the
        // order in which they are found.
        Assert.Equal(marked.OrderBy(t => t.FullName), DataAssetTypes.MarkedTypes(assembly).OrderBy(t => t.FullName));
        Assert.Contains(typeof(NestedHolder.NestedData), DataAssetTypes.MarkedTypes(assembly));
    }

    [Fact]
    public void A_lookup_right_after_an_assembly_is_given_to_be_scanned_soon_finds_its_classes()
    {
        // An assembly no lookup has scanned yet, so the pool thread's scan and the lookup meet as at a start.
        var assembly = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new("SoonScanned"), System.Reflection.Emit.AssemblyBuilderAccess.RunAndCollect);
        // A class built at run time that meets what the registry looks for: it derives from
        // DataAsset and carries the attribute with the name used in the lookup.
        var type = assembly.DefineDynamicModule("SoonScanned").DefineType("SoonScannedData", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Sealed, typeof(DataAsset));
        type.SetCustomAttribute(new System.Reflection.Emit.CustomAttributeBuilder(typeof(DataAssetAttribute).GetConstructor([typeof(string)])!, ["TestSoonScanned"]));
        // The type must be created before the assembly is handed over, as it cannot be used until
        // then.
        var created = type.CreateType();

        DataAssetTypes.RegisterAssemblySoon(assembly);

        // Nothing waits for the scan between the two calls, so Find must give the class however
        // far the scan has come.
        Assert.Same(created, DataAssetTypes.Find("TestSoonScanned"));
        Assert.Equal("TestSoonScanned", DataAssetTypes.NameOf(created));
    }

    /// <summary>
    /// Holds a marked class inside a private one, for the test that nested classes are found in the
    /// metadata.
    /// </summary>
    private static class NestedHolder
    {
        [DataAsset("TestNested")]
        public sealed class NestedData : DataAsset;
    }
}
