using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.UI;

/// <summary>A content that records what the service asks of it; its answers and failures are set per test.</summary>
internal sealed class RecordingContent(string title = "Title") : IModalContent, IModalTertiaryActionContent
{
    public readonly List<string> Calls = [];
    public string Title = title;
    public string Primary = "OK";
    public string Secondary = "";
    public bool ShowSecondary;
    public bool BackdropCloses = true;
    public ModalActionBehavior PrimaryAnswer = ModalActionBehavior.Close;
    public bool ThrowInBuild;
    public bool ThrowInShown;
    public Action<ModalDismissReason>? Hidden;
    public readonly List<ModalDismissReason> HiddenReasons = [];

    public string GetTitleText() { Calls.Add("title"); return Title; }
    public string GetPrimaryButtonText() => Primary;
    public string GetSecondaryButtonText() => Secondary;
    public bool ShowSecondaryButton => ShowSecondary;
    public bool AllowBackdropDismiss => BackdropCloses;

    public void BuildContent(Element container)
    {
        Calls.Add("build");
        if (ThrowInBuild) throw new InvalidOperationException("build failed");
        container.Add(new Label(Title) { Name = "body" });
    }

    public void OnShown(ModalService modal)
    {
        Calls.Add("shown");
        if (ThrowInShown) throw new InvalidOperationException("shown failed");
    }

    public Action? Pressed;

    public ModalActionBehavior OnPrimaryAction(ModalService modal) { Calls.Add("primary"); Pressed?.Invoke(); return PrimaryAnswer; }
    public ModalActionBehavior OnSecondaryAction(ModalService modal) { Calls.Add("secondary"); return ModalActionBehavior.Close; }

    public void OnHidden(ModalDismissReason reason)
    {
        Calls.Add("hidden");
        HiddenReasons.Add(reason);
        Hidden?.Invoke(reason);
    }

    public string Tertiary = "";
    public bool ShowTertiary;
    public string GetTertiaryButtonText() => Tertiary;
    public bool ShowTertiaryButton => ShowTertiary;
    public ModalActionBehavior OnTertiaryAction(ModalService modal) { Calls.Add("tertiary"); return ModalActionBehavior.Close; }
}

/// <summary>A headless host with a live modal service over the shipped dialog document and in-memory preferences.</summary>
internal sealed class ModalFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ModalService Modal;
    public readonly List<string> Logs = [];
    private readonly CapturingSink _sink;
    private readonly string _previousContentFolder;

    public ModalFixture(bool withService = true)
    {
        global::PlayModeReset.ResetAllStatics();
        // The device's services as a fresh start has them (online, no consent asked), whatever an earlier test set.
        Flaglings.Engine.Platform.PlatformServices.Reset();
        Preferences.UseMemory();
        _previousContentFolder = Flaglings.Engine.Platform.PlatformPaths.ContentFolder;
        Flaglings.Engine.Platform.PlatformPaths.UseContentFolder(ContentFolder);
        Flaglings.Engine.Text.LocalizationDatabase.UseShared(new Flaglings.Engine.Text.LocalizationDatabase(ContentFolder));
        _sink = new CapturingSink(Logs);
        Log.AddSink(_sink);
        // Scene and template files name their components; the banner layer is built from one.
        Flaglings.Engine.SceneLoading.ComponentTypes.RegisterAssemblies(typeof(GameObject).Assembly, typeof(ModalService).Assembly);
        EnsureBannerLayer();
        Modal = withService ? ModalService.CreateHost() : null!;
    }

    /// <summary>
    /// The banner shown last. The banner layer may be a scene component with a list of the banners on screen or
    /// a single plain banner; this reads whichever is there.
    /// </summary>
    public static Quorv.UI.TopText? LastBanner()
    {
        var popups = typeof(Quorv.UI.Popups);
        var instance = popups.GetProperty("Instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.GetValue(null);
        if (popups.GetProperty("ActiveTopTexts") is { } active)
            return instance is null ? null : ((IEnumerable<Quorv.UI.TopText>)active.GetValue(instance)!).LastOrDefault();
        return Quorv.UI.Popups.GetText();
    }

    /// <summary>Makes the banner layer when it is a scene component.</summary>
    public static void EnsureBannerLayer() =>
        typeof(Quorv.UI.Popups).GetMethod("EnsureLayer", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.Invoke(null, null);

    public Element Find(string name) => Modal.uiDocument!.Root.Q(name)!;

    public bool IsHiddenClass(string name) => Find(name).HasClass("hidden");

    /// <summary>Long enough for any show or hide animation to finish.</summary>
    public void Settle() => Host.Advance(600);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        global::PlayModeReset.ResetAllStatics();
        Flaglings.Engine.Platform.PlatformServices.Reset();
        Host.Dispose();
        Flaglings.Engine.Platform.PlatformPaths.UseContentFolder(_previousContentFolder);
        Flaglings.Engine.Text.LocalizationDatabase.UseShared(null);
    }

    public static readonly string ContentFolder = FindContentFolder();

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }

    private sealed class CapturingSink(List<string> lines) : ILogSink
    {
        public void Write(in LogLine line)
        {
            lock (lines) lines.Add(line.Exception is null ? line.Text : line.Text + " " + line.Exception.Message);
        }
    }
}
