using System.Xml;
using System.Xml.Linq;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.UI;

/// <summary>A layout file that cannot be read.</summary>
public sealed class LayoutFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A layout file (<c>.layout</c> under <c>content/UI</c>): XML whose root is <c>&lt;UI&gt;</c>, holding
/// <list type="bullet">
/// <item>elements named by kind (<c>&lt;Element&gt;</c>, <c>&lt;Label&gt;</c>, <c>&lt;Button&gt;</c> … or a kind
/// registered in <see cref="ElementFactory"/>), nested, with attributes mapped by <see cref="Element.ApplyAttribute"/>
/// (name, class, style, text, value, low-value, high-value, picking-mode, focusable …);</item>
/// <item><c>&lt;Style src="theme.style"/&gt;</c> (or a sheet written inside the tag), attached to the enclosing
/// element, or at the top level to the element the tree is cloned into;</item>
/// <item><c>&lt;Template name="row"&gt;</c> with one element inside, or <c>&lt;Template name="row" src="row.layout"/&gt;</c>
/// taking another file's tree; instantiated by code (<see cref="InstantiateTemplate"/>) or in place with
/// <c>&lt;Instance template="row" name="…" class="…"/&gt;</c>, whose attributes go onto the copy.</item>
/// </list>
/// Paths are relative to the file's folder; one starting with '/' is relative to the content folder. Elements
/// are built when the tree is cloned, so kinds may be registered after the file was read; an unknown kind or
/// attribute is logged and left out (a plain element stands in for an unknown kind).
/// </summary>
public sealed class LayoutAsset
{
    private readonly XElement _root;
    private readonly string _folder;
    private readonly string? _contentRoot;
    private readonly Func<string, string> _readText;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StyleSheet?> _sheets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading;

    private LayoutAsset(XElement root, string name, string folder, string? contentRoot, Func<string, string> readText, HashSet<string> loading)
    {
        _root = root;
        Name = name;
        _folder = folder;
        _contentRoot = contentRoot;
        _readText = readText;
        _loading = loading;
        foreach (var element in root.Elements())
            if (element.Name.LocalName == "Template") ReadTemplate(element);
    }

    /// <summary>The file the layout came from, for messages.</summary>
    public string Name { get; }

    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>Reads a layout of the content folder, e.g. "UI/MainMenu.layout".</summary>
    public static LayoutAsset Load(string contentPath) =>
        LoadFile(Path.Combine(PlatformPaths.ContentFolder, contentPath), PlatformPaths.ContentFolder);

    /// <summary>Reads a layout file; <paramref name="contentRoot"/> is where paths starting with '/' begin.</summary>
    public static LayoutAsset LoadFile(string path, string? contentRoot = null)
    {
        var full = Path.GetFullPath(path);
        return Parse(File.ReadAllText(full), full, contentRoot);
    }

    /// <summary>Reads layout text; <paramref name="path"/> names it and anchors its relative paths.</summary>
    public static LayoutAsset Parse(string xml, string path, string? contentRoot = null, Func<string, string>? readText = null) =>
        Parse(xml, path, contentRoot, readText ?? FileReader, new HashSet<string>(StringComparer.Ordinal) { path });

    private static readonly Func<string, string> FileReader = File.ReadAllText;

    private static LayoutAsset Parse(string xml, string path, string? contentRoot, Func<string, string> readText, HashSet<string> loading)
    {
        XDocument document;
        try { document = XDocument.Parse(xml, LoadOptions.SetLineInfo); }
        catch (XmlException e) { throw new LayoutFileException($"{Path.GetFileName(path)}:{e.LineNumber}: {e.Message}", e); }
        if (document.Root is not { Name.LocalName: "UI" } root)
            throw new LayoutFileException($"{Path.GetFileName(path)}: the root must be <UI>, not <{document.Root?.Name.LocalName}>.");
        return new LayoutAsset(root, Path.GetFileName(path), Path.GetDirectoryName(path) ?? "", contentRoot, readText, loading);
    }

    /// <summary>Adds the file's top-level elements under <paramref name="target"/> and attaches its top-level sheets to it.</summary>
    public void CloneTree(Element target)
    {
        foreach (var node in _root.Elements())
        {
            switch (node.Name.LocalName)
            {
                case "Template":
                    continue;
                case "Style":
                    if (LoadStyle(node) is { } sheet) target.AddStyleSheet(sheet);
                    continue;
                default:
                    if (Build(node) is { } element) target.Add(element);
                    break;
            }
        }
    }

    /// <summary>The file's tree as one element: its only top-level element, or a plain element holding them all; top-level sheets go onto it.</summary>
    public Element Instantiate()
    {
        var container = new Element();
        CloneTree(container);
        if (container.ChildCount != 1) return container;
        var only = container[0];
        only.RemoveFromHierarchy();
        foreach (var sheet in container.StyleSheets) only.AddStyleSheet(sheet);
        return only;
    }

    /// <summary>A new copy of a template's element.</summary>
    public Element InstantiateTemplate(string name)
    {
        if (!_templates.TryGetValue(name, out var template))
            throw new KeyNotFoundException($"{Name} has no template '{name}'.");
        return template.Instantiate();
    }

    private void ReadTemplate(XElement node)
    {
        var name = (string?)node.Attribute("name");
        if (string.IsNullOrEmpty(name))
        {
            Warn(node, "a <Template> without a name is ignored");
            return;
        }
        if (_templates.ContainsKey(name)) Warn(node, $"template '{name}' is defined again; the later one is used");
        var src = (string?)node.Attribute("src");
        if (src is not null)
        {
            var path = ResolvePath(src);
            LayoutAsset? linked = null;
            var read = false;
            _templates[name] = new Template(() =>
            {
                if (!read)
                {
                    linked = LoadLinked(node, path);
                    read = true;
                }
                return linked?.Instantiate() ?? new Element();
            });
            return;
        }
        _templates[name] = new Template(() => BuildTemplate(node, name));
    }

    private Element BuildTemplate(XElement node, string name)
    {
        var container = new Element();
        var sheets = new List<StyleSheet>();
        foreach (var child in node.Elements())
        {
            if (child.Name.LocalName == "Style")
            {
                if (LoadStyle(child) is { } sheet) sheets.Add(sheet);
            }
            else if (Build(child) is { } element) container.Add(element);
        }
        Element result;
        if (container.ChildCount == 1)
        {
            result = container[0];
            result.RemoveFromHierarchy();
        }
        else
        {
            Warn(node, $"template '{name}' should hold one element; a plain element holds its {container.ChildCount}");
            result = container;
        }
        foreach (var sheet in sheets) result.AddStyleSheet(sheet);
        return result;
    }

    private LayoutAsset? LoadLinked(XElement node, string path)
    {
        if (_loading.Contains(path))
        {
            Error(node, $"'{path}' includes itself");
            return null;
        }
        try
        {
            var linked = new HashSet<string>(_loading, StringComparer.Ordinal) { path };
            return Parse(_readText(path), path, _contentRoot, _readText, linked);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LayoutFileException)
        {
            Error(node, $"cannot read '{path}': {e.Message}");
            return null;
        }
    }

    private Element? Build(XElement node)
    {
        var kind = node.Name.LocalName;
        switch (kind)
        {
            case "Style":
            case "Template":
                Warn(node, $"<{kind}> belongs at the top level or, for Style, directly inside an element");
                return null;
            case "Instance":
                return BuildInstance(node);
        }

        var element = ElementFactory.Create(kind);
        if (element is null)
        {
            Warn(node, $"unknown element kind '{kind}'; a plain element stands in");
            element = new Element();
        }
        ApplyAttributes(element, node);
        foreach (var child in node.Elements())
        {
            if (child.Name.LocalName == "Style")
            {
                if (LoadStyle(child) is { } sheet) element.AddStyleSheet(sheet);
            }
            else if (Build(child) is { } built) element.Add(built);
        }
        return element;
    }

    private Element? BuildInstance(XElement node)
    {
        var name = (string?)node.Attribute("template");
        if (name is null || !_templates.TryGetValue(name, out var template))
        {
            Warn(node, $"<Instance> names no known template ('{name}')");
            return null;
        }
        var element = template.Instantiate();
        ApplyAttributes(element, node, skip: "template");
        return element;
    }

    private void ApplyAttributes(Element element, XElement node, string? skip = null)
    {
        foreach (var attribute in node.Attributes())
        {
            if (attribute.IsNamespaceDeclaration) continue;
            var name = attribute.Name.LocalName;
            if (name == skip) continue;
            bool applied;
            try { applied = element.ApplyAttribute(name, attribute.Value); }
            catch (Exception e)
            {
                Warn(node, $"attribute '{name}' of <{node.Name.LocalName}> failed: {e.Message}");
                continue;
            }
            if (!applied) Warn(node, $"unknown attribute or bad value {name}=\"{attribute.Value}\" on <{node.Name.LocalName}>");
        }
    }

    private StyleSheet? LoadStyle(XElement node)
    {
        var src = (string?)node.Attribute("src");
        if (src is null)
        {
            var text = node.Value;
            return string.IsNullOrWhiteSpace(text) ? null : StyleSheet.Parse(text, $"{Name}:{Line(node)}");
        }
        var path = ResolvePath(src);
        if (_sheets.TryGetValue(path, out var cached)) return cached;
        StyleSheet? sheet = null;
        // Sheets on the disk are read once for every layout; another source of text is read as it says.
        try { sheet = ReferenceEquals(_readText, FileReader) ? StyleSheetFiles.Load(path) : StyleSheet.Parse(_readText(path), Path.GetFileName(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error(node, $"cannot read style sheet '{src}': {e.Message}");
        }
        _sheets[path] = sheet;
        return sheet;
    }

    private string ResolvePath(string src)
    {
        if (src.StartsWith('/')) return Path.GetFullPath(Path.Combine(_contentRoot ?? PlatformPaths.ContentFolder, src.TrimStart('/')));
        return Path.GetFullPath(Path.Combine(_folder, src));
    }

    private static int Line(XElement node) => ((IXmlLineInfo)node).LineNumber;

    private void Warn(XElement node, string message) => Log.Warning($"[LayoutFile] {Name}:{Line(node)}: {message}");

    private void Error(XElement node, string message) => Log.Error($"[LayoutFile] {Name}:{Line(node)}: {message}");

    private sealed class Template(Func<Element> build)
    {
        public Element Instantiate() => build();
    }
}
