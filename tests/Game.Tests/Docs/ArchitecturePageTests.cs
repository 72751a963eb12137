/*
 * Checks the architecture page against the repository by treating its backticked names as data.
 * QuotedNames feeds two tests: names shaped like repository paths go to Exists, and names shaped
 * like Type.Member go to HasMember, which tries reflection and turns to source text when the
 * listed assemblies lack the type. The walks take another route: CallsInOrder gets method bodies
 * from the source through MemberBodies and BodyFrom, then looks for callee names in sequence.
 * Paths are resolved under Root, which is found by climbing from the test binaries. Further
 * theories feed the helpers known hits and misses.
 */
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
    /// <summary>
    /// Must stay above Page: static fields are initialised in textual order, and Page builds its
    /// path from Root.
    /// </summary>
    private static readonly string Root = FindRepositoryRoot();
    private static readonly string Page = Path.Combine(Root, "docs", "architecture.md");

    /// <summary>
    /// One known type stands for each assembly to search. A type found in none of them is looked
    /// for in the source text instead, so adding an assembly here moves its types to the reflection
    /// check.
    /// </summary>
    private static readonly Assembly[] Assemblies =
    [
        typeof(EngineLoop).Assembly, typeof(RaylibWindowHost).Assembly, typeof(Quorv.GameInfo).Assembly,
        typeof(Quorv.UI.PopupSamples).Assembly, typeof(BackendServer).Assembly, typeof(BackendClient).Assembly,
        typeof(FaultInjectingTransport).Assembly,
    ];

    /// <summary>
    /// Takes a backticked run without whitespace, so a quoted command with a space in it is passed
    /// over.
    /// </summary>
    [GeneratedRegex(@"`([^`\s]+)`")]
    private static partial Regex Quoted();

    /// <summary>
    /// Only names that begin with one of these folders count as paths; a quoted file in the
    /// repository root is not checked.
    /// </summary>
    [GeneratedRegex(@"^(src|tests|content|docs|tools|bench)/")]
    private static partial Regex RepositoryPath();

    /// <summary>
    /// Needs exactly two capitalised parts: TurnManager.EndTurn matches, while README.md fails on
    /// its lower-case second part.
    /// </summary>
    [GeneratedRegex(@"^([A-Z]\w*)\.([A-Z]\w*)$")]
    private static partial Regex TypeAndMember();

    private static IEnumerable<string> QuotedNames() =>
        Quoted().Matches(File.ReadAllText(Page)).Select(m => m.Groups[1].Value).Distinct();

    [Fact]
    public void EveryPathThePageNamesExists()
    {
        var paths = QuotedNames().Where(n => RepositoryPath().IsMatch(n)).ToList();
        // Guards against an empty pass: if nothing on the page matched the pattern, the check
        // below would succeed without testing a path.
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

    /// <summary>
    /// Misses are tested beside hits, with a wrong member on a known type and a real member name on
    /// an unknown type, because a lookup that said yes to everything would hide a stale page.
    /// </summary>
    [Theory]
    [InlineData("TurnManager", "EndTurn", true)]
    [InlineData("EngineLoop", "Current", true)]
    [InlineData("GameApp", "StartGame", true)]
    [InlineData("TurnManager", "NoSuchMethod", false)]
    [InlineData("GameApp", "NoSuchMethod", false)]
    [InlineData("NoSuchType", "EndTurn", false)]
    public void AMemberIsFoundByReflectionOrInTheSource(string type, string member, bool found) => Assert.Equal(found, HasMember(type, member));

    /// <summary>
    /// The page's three walks, step by step: each caller's body (any overload, any part of a partial type) names
    /// its callees in this order, and the page names the caller's type.
    /// </summary>
    [Theory]
    [InlineData("EndTurnButtonSetter.OnPressed", "TryEndTurn")]
    [InlineData("GameAgentService.TryEndTurn", "EndTurn")]
    [InlineData("TurnManager.EndTurn", "RunTurnTransition")]
    [InlineData("TurnManager.RunTurnTransition", "OnEnd", "Play", "IncrementTurn", "BeginNewTurn")]
    [InlineData("TurnManager.Play", "OnPlay", "ShowTurnError")]
    [InlineData("AIController.OnPlay", "HandlePreTurn", "OnEnter")]
    [InlineData("CountryCampaignAI.OnEnter", "DecideBestAction")]
    [InlineData("TurnManager.BeginNewTurn", "OnBegin", "Unlock")]
    [InlineData("Battle.OpenJoinBattlePanel", "JoinBattlePanel")]
    [InlineData("JoinBattlePanel.Attack", "PromptShow", "GameAgentService.StartBattle")]
    [InlineData("GameAgentService.StartBattle", "SceneLoader.Load", "InitializeCombat")]
    [InlineData("GameAgentService.InitializeCombat", "Initialize")]
    [InlineData("CombatManager.EndCombat", "AfterEnd")]
    [InlineData("CombatManager.AfterEnd", "ShowCombatResults")]
    [InlineData("CombatManager.ShowCombatResults", "ReturnToCampaign")]
    [InlineData("CombatManager.ReturnToCampaign", "CampaignInitializer.ReloadAfterBattle", "FinishMapBattle")]
    [InlineData("CombatManager.FinishMapBattle", "CampaignSerializer.FinishBattle")]
    [InlineData("MainMenuScreenView.OpenShop", "ShopPanelView.Instance")]
    [InlineData("ShopPanelView.PopulateSummonerIcons", "TryPurchaseSummonerIcon")]
    [InlineData("ShopPanelPresenter.TryPurchaseSummonerIcon", "Confirm", "BuyIcon")]
    [InlineData("ShopPanelPresenter.BuyIcon", "PurchaseIcon", "HandlePurchaseError")]
    [InlineData("PlayFabSummonerIconService.PurchaseIcon", "ExecuteCloudFunction", "PlayerWallet.AcceptReply")]
    [InlineData("PlayFabCloudFunctionService.ExecuteCloudFunction", "ExecuteFunction")]
    [InlineData("SummonerIconPurchaseFunction.ExecuteAsync", "ChangeWalletAsync")]
    [InlineData("CloudFunctionContext.ChangeWalletAsync", "ApplyAsync")]
    [InlineData("PlayerWallet.AcceptReply", "onFailure", "grant", "TryApplyServerSnapshot")]
    [InlineData("PlayerWallet.ApplyWalletState", "OnWalletStateChanged")]
    [InlineData("ShopPanelView.OnWalletChanged", "UpdateHeader", "RefreshCurrentTab")]
    public void EachStepOfAWalkCallsTheNextInOrder(string caller, params string[] callees)
    {
        // The part before the dot is the type, so TurnManager.EndTurn requires TurnManager as a
        // whole word on the page.
        Assert.Matches($@"\b{Regex.Escape(caller[..caller.IndexOf('.')])}\b", File.ReadAllText(Page));
        Assert.True(CallsInOrder(caller, callees), $"{caller} no longer calls {string.Join(", then ", callees)}, as docs/architecture.md says.");
    }

    /// <summary>
    /// The false rows pin the order and the end of the body: one would turn true if the search
    /// ignored sequence, or if a body ran on into a later member that names the callee. An unknown
    /// method has no body and so gives false.
    /// </summary>
    [Theory]
    [InlineData("TurnManager.RunTurnTransition", new[] { "Play", "BeginNewTurn" }, true)]
    [InlineData("TurnManager.RunTurnTransition", new[] { "BeginNewTurn", "Play" }, false)]
    [InlineData("TurnManager.EndTurn", new[] { "BeginNewTurn" }, false)]
    [InlineData("Battle.OpenJoinBattlePanel", new[] { "OpenBattleCreationPanel" }, false)]
    [InlineData("TurnManager.NoSuchMethod", new[] { "Play" }, false)]
    public void ACallerIsReadToTheEndOfItsOwnBody(string caller, string[] callees, bool calls) => Assert.Equal(calls, CallsInOrder(caller, callees));

    /// <summary>
    /// True when a single declaration's body holds the callees in sequence; names spread over two
    /// overloads do not add up. The caller must contain a dot, since the text is split there.
    /// </summary>
    private static bool CallsInOrder(string caller, string[] callees)
    {
        var dot = caller.IndexOf('.');
        return MemberBodies(caller[..dot], caller[(dot + 1)..]).Any(body =>
        {
            var at = 0;
            foreach (var callee in callees)
            {
                // Each search starts where the last match ended, which is what enforces the order.
                // The word boundaries keep Play from matching inside OnPlay.
                var found = new Regex($@"\b{Regex.Escape(callee)}\b").Match(body, at);
                if (!found.Success) return false;
                at = found.Index + found.Length;
            }

            return true;
        });
    }

    /// <summary>Each declaration of the member in the type's source, from its parameter list to the end of its body.</summary>
    private static IEnumerable<string> MemberBodies(string typeName, string member)
    {
        // A partial type may be declared in several files, so each file that matches is searched
        // for the member.
        var declaresType = new Regex($@"\b(class|struct|record)\s+{Regex.Escape(typeName)}\b");
        // A declaration must open its line with a modifier, and no equals sign, semicolon or
        // parenthesis may come before the name; this keeps ordinary calls out. The match ends on
        // the opening parenthesis, which is why BodyFrom starts at the match's last character.
        var declaresMember = new Regex(
            $@"^\s*(public|private|protected|internal|static|async|override)\b[^=;(\n]*\b{Regex.Escape(member)}\s*(<[^>\n]*>)?\s*\(",
            RegexOptions.Multiline);
        foreach (var text in SourceFiles().Select(File.ReadAllText).Where(text => declaresType.IsMatch(text)))
            foreach (Match declaration in declaresMember.Matches(text))
                yield return BodyFrom(text, declaration.Index + declaration.Length - 1);
    }

    // From the parameter list's "(": a block body ends at its closing brace, an expression body at its semicolon.
    private static string BodyFrom(string text, int start)
    {
        // Counts nesting across the three bracket kinds. For "(int x) => F(x);" the depth runs 1,
        // 0, 1, 0, and the semicolon met at depth 0 ends the text.
        var depth = 0;
        var inParameters = true;
        for (var i = start; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '(' or '[' or '{':
                    depth++;
                    break;
                case ')' or ']':
                    depth--;
                    if (depth == 0) inParameters = false;
                    break;
                case '}':
                    // Only the brace that brings the depth back to 0 ends the body; inner blocks
                    // close at 1 or more.
                    if (--depth == 0) return text[start..(i + 1)];
                    break;
                // A semicolon inside a block is met at depth 1 or more, so it does not cut the
                // body short.
                case ';' when depth == 0 && !inParameters:
                    return text[start..(i + 1)];
            }
        }

        return text[start..];
    }

    /// <summary>
    /// Build output under obj is skipped, so generated code cannot satisfy a check on the source.
    /// </summary>
    private static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    /// <summary>A file or folder; a name with "*" or a "&lt;placeholder&gt;" needs at least one match.</summary>
    private static bool Exists(string path)
    {
        var pattern = Regex.Replace(path.TrimEnd('/'), "<[^>]+>", "*");
        if (!pattern.Contains('*')) return File.Exists(Path.Combine(Root, pattern)) || Directory.Exists(Path.Combine(Root, pattern));
        // Each star matches within one path segment only, because it becomes "anything but a
        // slash"; the literal pieces are escaped so that a dot means a dot.
        var regex = new Regex("^" + string.Join("[^/]*", pattern.Split('*').Select(Regex.Escape)) + "$");
        var fixedPart = pattern[..pattern.IndexOf('*')];
        var start = Path.Combine(Root, fixedPart[..(fixedPart.LastIndexOf('/') + 1)]);
        // A missing start folder gives false here, where enumerating it would throw. Entries are
        // compared relative to the root with forward slashes, so the page's paths match on Windows
        // too.
        return Directory.Exists(start) && Directory.EnumerateFileSystemEntries(start, "*", SearchOption.AllDirectories)
            .Any(e => regex.IsMatch(Path.GetRelativePath(Root, e).Replace('\\', '/')));
    }

    private static bool HasMember(string typeName, string member)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        // Reflection names a generic type with a backtick and its arity, so Name<T> is found by
        // the prefix "Name`".
        var types = Assemblies.SelectMany(LoadableTypes).Where(t => t.Name == typeName || t.Name.StartsWith(typeName + "`", StringComparison.Ordinal)).ToList();
        // Once the type is found in an assembly, reflection alone decides; the source is not asked
        // about a missing member.
        if (types.Count > 0)
            return types.Any(t => t.GetMember(member, all).Length > 0 || t.GetNestedType(member, all) is not null);
        return DeclaredInSource(typeName, member);
    }

    // The executable's types (src/App), which no test assembly references.
    private static bool DeclaredInSource(string typeName, string member)
    {
        var declaresType = new Regex($@"\b(class|struct|record|interface|enum)\s+{Regex.Escape(typeName)}\b");
        // The name must be followed, after optional type arguments, by a token that can open or
        // end a declaration. The match is made anywhere in a file that declares the type, not just
        // inside that type.
        var declaresMember = new Regex($@"\b{Regex.Escape(member)}\s*(<[^>]*>)?\s*(\(|\{{|=>|=|;)");
        return SourceFiles()
            .Select(File.ReadAllText)
            .Where(text => declaresType.IsMatch(text))
            .Any(text => declaresMember.IsMatch(text));
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        // When some types fail to load, the exception still carries the rest, with null in place
        // of each failure; OfType drops the nulls.
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the test output folder until a parent holds the solution file, so the tests
        // do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
