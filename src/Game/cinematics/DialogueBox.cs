using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.World;

/// <summary>A speech bubble: it grows in over a second, stays two, shrinks away over one and goes, on game time.</summary>
public class DialogueBox : Component
{
    public const float DestroyTime = 2.0f;
    public const float ScaleDuration = 1.0f;
    public const string TextName = "Text";

    public GameObject? dialogueBoxObject;
    public TextRenderer? textMesh;

    public string Text => textMesh?.Text ?? "";

    /// <summary>A bubble from the shared template at the position under the parent, saying the text; none without a template.</summary>
    public static DialogueBox? Create(Vector3 position, Transform? parent, string text)
    {
        GameObject? template;
        try
        {
            template = Assets.I.dialogueBoxPrefab;
        }
        catch (InvalidOperationException)
        {
            template = null;
        }

        if (template is null) return null;
        var copy = GameObject.Instantiate(template, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = Quaternion.Identity;
        var box = copy.GetOrAddComponent<DialogueBox>();
        box.Setup(text);
        return box;
    }

    public void Setup(string text)
    {
        dialogueBoxObject ??= GameObject;
        if (textMesh is null)
        {
            // The template is the bubble alone; its words sit on it, drawn above it.
            var label = new GameObject(TextName, dialogueBoxObject.Transform);
            label.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
            textMesh = label.AddComponent<TextRenderer>();
            textMesh.FontSize = 0.22f;
            textMesh.Color = new Color(0.12f, 0.1f, 0.08f, 1f);
            textMesh.Anchor = TextAnchor.MiddleCenter;
            textMesh.SortingOrder = 41;
        }

        var bubble = dialogueBoxObject.Transform;
        var size = bubble.LocalScale;
        bubble.KillTweens();
        bubble.LocalScale = Vector3.Zero;
        bubble.ScaleTo(size, ScaleDuration);
        textMesh.Text = text;
        Tween.Sequence()
            .AppendInterval(DestroyTime)
            .Append(bubble.ScaleTo(0f, 1f))
            .AppendCallback(() =>
            {
                if (!GameObject.IsDestroyed) GameObject.Destroy(GameObject);
            })
            .SetTarget(bubble);
    }
}

/// <summary>A world picture with an amount beside it: a territory's reward on the map.</summary>
public class SpriteTextObject : Component
{
    public const string ObjectName = "RewardMarker";

    // Above the territories' colours and borders, below the battle markers' buttons.
    private const int SortingOrder = 15;

    public SpriteRenderer? countryIconRenderer;
    public TextRenderer? unitAmountText;

    /// <summary>A hidden marker under the parent, the icon above the centre and the amount under it, sized for the campaign map.</summary>
    public static SpriteTextObject Create(Transform parent)
    {
        var root = new GameObject(ObjectName, parent);
        root.SetActive(false);
        var marker = root.AddComponent<SpriteTextObject>();
        var icon = new GameObject("Icon", root.Transform);
        icon.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        icon.Transform.LocalScale = new Vector3(3.2f, 3.2f, 1f);
        marker.countryIconRenderer = icon.AddComponent<SpriteRenderer>();
        marker.countryIconRenderer.SortingOrder = SortingOrder;
        var amount = new GameObject("Amount", root.Transform);
        amount.Transform.LocalPosition = new Vector3(0f, -1.05f, 0f);
        marker.unitAmountText = amount.AddComponent<TextRenderer>();
        marker.unitAmountText.FontSize = 1.5f;
        marker.unitAmountText.Anchor = TextAnchor.MiddleCenter;
        // Dark on the pale wasteland the marker stands on.
        marker.unitAmountText.Color = new Color(0.16f, 0.12f, 0.08f, 1f);
        marker.unitAmountText.SortingOrder = SortingOrder + 1;
        return marker;
    }

    public void Setup(Sprite? icon, float amount)
    {
        if (countryIconRenderer is not null) countryIconRenderer.Sprite = icon;
        Setup(amount);
    }

    public void Setup(float amount)
    {
        if (unitAmountText is not null) unitAmountText.Text = GameUtils.KFormatter(amount);
    }
}
