using System.Text;

namespace Flaglings.Engine.Text;

/// <summary>
/// Reads lines from a stream that anyone may write to, holding at most a fixed number of characters: a longer line
/// is read through to its end and dropped as it goes, so one endless line costs a small buffer, never the memory
/// of the whole line. Lines end at "\n"; a "\r" before it is dropped.
/// </summary>
public sealed class BoundedLineReader(TextReader input, int maxChars)
{
    private readonly TextReader _input = input ?? throw new ArgumentNullException(nameof(input));
    private readonly char[] _buffer = new char[8192];
    private readonly StringBuilder _line = new();
    private int _start, _end;

    /// <summary>One line read: its text, or none when it was longer than the bound.</summary>
    public readonly record struct Line(string? Text)
    {
        public bool TooLong => Text is null;
    }

    /// <summary>The next line; none at the end of the input (a last line without "\n" still counts).</summary>
    public Line? Read()
    {
        _line.Clear();
        var tooLong = false;
        var any = false;
        while (true)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = _input.Read(_buffer, 0, _buffer.Length);
                if (_end <= 0)
                {
                    _end = 0;
                    return any ? Finish(tooLong) : null;
                }
            }

            any = true;
            var newline = Array.IndexOf(_buffer, '\n', _start, _end - _start);
            var stop = newline < 0 ? _end : newline;
            if (!tooLong)
            {
                if (_line.Length + (stop - _start) > maxChars + 1)
                {
                    tooLong = true;
                    _line.Clear();
                }
                else
                {
                    _line.Append(_buffer, _start, stop - _start);
                }
            }

            _start = newline < 0 ? _end : newline + 1;
            if (newline >= 0) return Finish(tooLong);
        }
    }

    private Line Finish(bool tooLong)
    {
        if (_line.Length > 0 && _line[^1] == '\r') _line.Length--;
        return tooLong || _line.Length > maxChars ? new Line(null) : new Line(_line.ToString());
    }
}
