using System.Reflection;
using System.Text.RegularExpressions;
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.RaylibHost;

namespace Flaglings.Game.Tests.Docs;

/// <summary>
/// docs/architecture.md stays true to the code: every repository path it names in backticks exists, and every
/// `Type.Member` it names is a member of a type of that name, found in the assemblies or, for the executable's
/// own types, in the source.
/// </summary>
public sealed partial class ArchitecturePageTests
{
    private static readonly string Root = FindRepositoryRoot();
    private static readonly string Page = Path.Combine(Root, "docs", "architecture.md");

    private static readonly Assembly[] Assemblies =
    [
        typeof(EngineLoop).Assembly, typeof(RaylibWindowHost).Assembly, typeof(Quorv.GameInfo).Assembly,
        typeof(Quorv.UI.PopupSamples).Assembly, typeof(BackendServer).Assembly, typeof(BackendClient).Assembly,
        typeof(FaultInjectingTransport).Assembly,
    ];

    [GeneratedRegex(@"`([^`\s]+)`")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"^(src|tests|content|docs|tools|bench)/")]
    private static partial Regex RepositoryPath();

    [GeneratedRegex(@"^([A-Z]\w*)\.([A-Z]\w*)$")]
    private static partial Regex TypeAndMember();

    private static IEnumerable<string> QuotedNames() =>
        Quoted().Matches(File.ReadAllText(Page)).Select(m => m.Groups[1].Value).Distinct();

    [Fact]
    public void EveryPathThePageNamesExists()
    {
        var paths = QuotedNames().Where(n => RepositoryPath().IsMatch(n)).ToList();
        Assert.NotEmpty(paths);
        var missing = paths.Where(p => !Exists(p)).ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md names paths that do not exist:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryTypeAndMemberThePageNamesIsInTheCode()
    {
        var names = QuotedNames().Select(n => TypeAndMember().Match(n)).Where(m => m.Success).ToList();
        Assert.NotEmpty(names);
        var missing = names.Where(m => !HasMember(m.Groups[1].Value, m.Groups[2].Value)).Select(m => m.Value).ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md names members the code does not have:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void TheReadmeLinksThePage() =>
        Assert.Contains("docs/architecture.md", File.ReadAllText(Path.Combine(Root, "README.md")));

    [Theory]
    [InlineData("src/Game/campaign/TurnManager.cs", true)]
    [InlineData("content/Scenes/*Sample*", true)]
    [InlineData("content/Localization/<code>/*.json", true)]
    [InlineData("src/Game/NoSuchFolder", false)]
    [InlineData("content/Scenes/*NoSuchScene*", false)]
    public void APathIsAFileAFolderOrAPatternWithAMatch(string path, bool exists) => Assert.Equal(exists, Exists(path));

    [Theory]
    [InlineData("TurnManager", "EndTurn", true)]
    [InlineData("EngineLoop", "Current", true)]
    [InlineData("GameApp", "StartGame", true)]
    [InlineData("TurnManager", "NoSuchMethod", false)]
    [InlineData("GameApp", "NoSuchMethod", false)]
    [InlineData("NoSuchType", "EndTurn", false)]
    public void AMemberIsFoundByReflectionOrInTheSource(string type, string member, bool found) => Assert.Equal(found, HasMember(type, member));

    /// <summary>A file or folder; a name with "*" or a "&lt;placeholder&gt;" needs at least one match.</summary>
    private static bool Exists(string path)
    {
        var pattern = Regex.Replace(path.TrimEnd('/'), "<[^>]+>", "*");
        if (!pattern.Contains('*')) return File.Exists(Path.Combine(Root, pattern)) || Directory.Exists(Path.Combine(Root, pattern));
        var regex = new Regex("^" + string.Join("[^/]*", pattern.Split('*').Select(Regex.Escape)) + "$");
        var fixedPart = pattern[..pattern.IndexOf('*')];
        var start = Path.Combine(Root, fixedPart[..(fixedPart.LastIndexOf('/') + 1)]);
        return Directory.Exists(start) && Directory.EnumerateFileSystemEntries(start, "*", SearchOption.AllDirectories)
            .Any(e => regex.IsMatch(Path.GetRelativePath(Root, e).Replace('\\', '/')));
    }

    private static bool HasMember(string typeName, string member)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var types = Assemblies.SelectMany(LoadableTypes).Where(t => t.Name == typeName || t.Name.StartsWith(typeName + "`", StringComparison.Ordinal)).ToList();
        if (types.Count > 0)
            return types.Any(t => t.GetMember(member, all).Length > 0 || t.GetNestedType(member, all) is not null);
        return DeclaredInSource(typeName, member);
    }

    // The executable's types (src/App), which no test assembly references.
    private static bool DeclaredInSource(string typeName, string member)
    {
        var declaresType = new Regex($@"\b(class|struct|record|interface|enum)\s+{Regex.Escape(typeName)}\b");
        var declaresMember = new Regex($@"\b{Regex.Escape(member)}\s*(<[^>]*>)?\s*(\(|\{{|=>|=|;)");
        return Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(File.ReadAllText)
            .Where(text => declaresType.IsMatch(text))
            .Any(text => declaresMember.IsMatch(text));
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
