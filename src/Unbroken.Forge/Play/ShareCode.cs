using System.Numerics;
using System.Text;
using Unbroken.Forge.Analysis;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Play;

/// <summary>
/// A figure as a short text code players pass on: a version letter, the figure packed into one number written
/// in 31 letters and digits that cannot be confused (no 0/O, 1/I/L), and three check letters. Case and any
/// spaces or dashes are ignored when it is read.
/// </summary>
/// <remarks>
/// The number holds, digit by digit in mixed radix: the point count; for x and then y the distinct coordinates
/// (lowest, count, step, the highest, whether they mirror about their middle, and which of the values between
/// are present, as one combinatorial rank) and each point's place among them; then the answer as a walk: its
/// first point and, for each link, the next point's rank by distance among the points the head can reach by a
/// link not yet drawn and passing over no point. So the links come back in the order the answer draws them,
/// the points and the answer as they were. A figure of 42 links takes about 120 characters.
/// </remarks>
public static partial class ShareCode
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Version = 1;
    public const int CheckLength = 3;
    /// <summary>Longer text is refused before it is read (the largest figure takes well under half of it).</summary>
    public const int MaxLength = 1200;

    private const int Box = 450;
    /// <summary>A point this close to the line between two others hides that link from the walk's choices (figures keep 22).</summary>
    private const double Hidden = 11;
    private const int MaxPrefix = 8;

    private static readonly int Base = Alphabet.Length;
    private static char VersionLetter(int version) => Alphabet[7 + version];

    /// <summary>The code of a figure that is fit to play; the reason in <see cref="ArgumentException"/> otherwise.</summary>
    public static string Encode(Level level)
    {
        if (FigureMaker.Problem(level) is { } why)
        {
            throw new ArgumentException(why);
        }
        return Pack(level);
    }

    /// <summary>The code of any figure a walk can draw, fit to play or not (for tests of what a decoder refuses).</summary>
    internal static string Pack(Level level)
    {
        var digits = new Digits();
        var n = level.Points.Count;
        digits.Put(n, FigureMaker.MaxPoints + 1);
        PutAxis(digits, level.Points.Select(p => (int)p.X).ToArray());
        PutAxis(digits, level.Points.Select(p => (int)p.Y).ToArray());
        var answer = level.Answer;
        digits.Put(answer.Count - 2, FigureMaker.MaxLinks);
        digits.Put(answer[0], n);
        var ranks = new List<int>(answer.Count - 1);
        var walk = new Walk(level.Points);
        for (var s = 1; s < answer.Count; s++)
        {
            var r = walk.Candidates(answer[s - 1]).IndexOf(answer[s]);
            if (r < 0)
            {
                throw new ArgumentException($"link {answer[s - 1] + 1}-{answer[s] + 1} passes over a point");
            }
            ranks.Add(r);
            walk.Use(answer[s - 1], answer[s]);
        }
        var k = Enumerable.Range(0, 4).MinBy(k => ranks.Sum(r => GolombLength(r, k)));
        digits.Put(k, 4);
        foreach (var r in ranks)
        {
            PutGolomb(digits, r, k);
        }
        var body = new StringBuilder().Append(VersionLetter(Version));
        var number = digits.Number();
        var payload = new StringBuilder();
        do
        {
            payload.Insert(0, Alphabet[(int)(number % Base)]);
            number /= Base;
        }
        while (number > 0);
        body.Append(payload);
        return body.Append(Check(body.ToString())).ToString();
    }

    /// <summary>The figure a code holds, or null with one line saying why it is refused.</summary>
    public static MadeFigure? Decode(string text, out string? error)
    {
        var level = Read(text, out error);
        if (level is null)
        {
            return null;
        }
        if (FigureMaker.Problem(level) is { } why)
        {
            error = "the figure of this code cannot be played: " + why;
            return null;
        }
        return new MadeFigure(level, LevelStats.Of(level));
    }

    /// <summary>The text with case, spaces and dashes set aside; null when it is too long to be a code.</summary>
    public static string? Normalise(string text)
    {
        if (text.Length > MaxLength * 2)
        {
            return null;
        }
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is ' ' or '-' or '\t' or '\r' or '\n')
            {
                continue;
            }
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.Length > MaxLength ? null : sb.ToString();
    }

    private static Level? Read(string text, out string? error)
    {
        var code = Normalise(text);
        if (code is null)
        {
            error = "not a figure code: it is far too long";
            return null;
        }
        if (code.Length < 2 + CheckLength)
        {
            error = code.Length == 0 ? "not a figure code: it is empty" : "not a figure code: it is too short (cut off?)";
            return null;
        }
        foreach (var c in code)
        {
            if (Alphabet.IndexOf(c) < 0)
            {
                error = $"not a figure code: '{(char.IsControl(c) ? '?' : c)}' is not one of its letters";
                return null;
            }
        }
        if (code[0] != VersionLetter(Version))
        {
            error = $"not a figure code of this game (it starts with '{code[0]}', this game's codes with '{VersionLetter(Version)}')";
            return null;
        }
        var body = code[..^CheckLength];
        if (Check(body) != code[^CheckLength..])
        {
            error = "the code is damaged: a letter is wrong, missing or extra";
            return null;
        }
        BigInteger number = 0;
        for (var i = 1; i < body.Length; i++)
        {
            number = number * Base + Alphabet.IndexOf(body[i]);
        }
        try
        {
            var level = ReadFigure(new Digits(number));
            error = null;
            return level;
        }
        catch (FormatException)
        {
            error = "the code is damaged: what it holds is not a figure";
            return null;
        }
    }

    private static Level ReadFigure(Digits digits)
    {
        var n = digits.Take(FigureMaker.MaxPoints + 1);
        if (n < 2)
        {
            throw new FormatException();
        }
        var xs = TakeAxis(digits, n);
        var ys = TakeAxis(digits, n);
        var points = Enumerable.Range(0, n).Select(i => new Vec(xs[i], ys[i])).ToArray();
        var links = digits.Take(FigureMaker.MaxLinks) + 1;
        var trail = new List<int>(links + 1) { digits.Take(n) };
        var k = digits.Take(4);
        var walk = new Walk(points);
        for (var s = 0; s < links; s++)
        {
            var choices = walk.Candidates(trail[^1]);
            var r = TakeGolomb(digits, k);
            if (r >= choices.Count)
            {
                throw new FormatException();
            }
            walk.Use(trail[^1], choices[r]);
            trail.Add(choices[r]);
        }
        if (!digits.Done)
        {
            throw new FormatException();
        }
        var linkList = Enumerable.Range(0, links).Select(s => new Link(trail[s], trail[s + 1])).ToArray();
        return new Level(points, linkList, trail);
    }

    /// <summary>Three check letters: the sum of the letters' values (any one letter changed is caught), a sum weighted by place (swaps), and a hash with the length (cuts).</summary>
    private static string Check(string body)
    {
        int sum = 0, weighted = 0;
        uint hash = 2166136261;
        for (var i = 0; i < body.Length; i++)
        {
            var v = Alphabet.IndexOf(body[i]);
            sum = (sum + v) % Base;
            weighted = (weighted + (i + 1) % Base * v) % Base;
            hash = (hash ^ (uint)v) * 16777619;
        }
        hash = (hash ^ (uint)body.Length) * 16777619;
        return new string([Alphabet[sum], Alphabet[weighted], Alphabet[(int)(hash % (uint)Base)]]);
    }

}
