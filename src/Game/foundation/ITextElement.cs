namespace Quorv.Utils;

/// <summary>A component that shows one text; the UI text elements implement it.</summary>
public interface ITextElement
{
    string Text { get; set; }
}
