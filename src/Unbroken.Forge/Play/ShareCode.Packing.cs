/*
 * Turns coordinates and small ranks into mixed-radix digits of one large number, and reads them
 * back. PutAxis pairs with TakeAxis, PutGolomb with TakeGolomb and Rank with Unrank; both sides of
 * a pair must use the same radixes in the same order, because the number does not record them. A
 * radix often depends on digits already read, so changing one side alone shifts the meaning of
 * what follows. Walk remembers the links drawn so far, and writer and reader must step it alike to
 * see the same choices.
 */
using System.Numerics;
using System.Text;
using Unbroken.Forge.Analysis;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Play;

// How a figure becomes digits and back: the axes, combinatorial ranks, Golomb codes, the walk of the answer.
public static partial class ShareCode
{
    /// <summary>
    /// Needs at least one value. For example 10, 30, 50, 90 gives lowest 10, step 20 and w = 0, 1,
    /// 2, 4.
    /// </summary>
    private static void PutAxis(Digits digits, int[] values)
    {
        var distinct = values.Distinct().Order().ToArray();
        var lo = distinct[0];
        digits.Put(lo, Box + 1);
        digits.Put(distinct.Length - 1, values.Length);
        if (distinct.Length == 1)
        {
            return;
        }
        var g = 0;
        foreach (var v in distinct)
        {
            // The gcd of 0 and x is x, so starting at 0 is harmless, and two differing values
            // leave g at 1 or more.
            g = (int)BigInteger.GreatestCommonDivisor(g, v - lo);
        }
        PutGolomb(digits, g - 1, 0);
        var w = distinct.Select(v => (v - lo) / g).ToArray();
        var top = w[^1];
        var room = (Box - lo) / g;
        var u = distinct.Length;
        // Distinct whole steps from 0 need a top of at least u - 1, so only the excess is stored:
        // for 10, 30, 50, 90 it is 4 - 3 = 1, radix 20. A coordinate above Box makes top exceed
        // room, and Put throws.
        digits.Put(top - (u - 1), room - (u - 1) + 1);
        var inner = w[1..^1];
        var set = w.ToHashSet();
        var mirrored = inner.Length > 0 && w.All(v => set.Contains(top - v));
        digits.Put(mirrored ? 1 : 0, 2);
        if (mirrored)
        {
            // A step exactly on the middle is left out here; the reader infers it from an odd
            // count of inner values.
            var half = inner.Where(v => 2 * v < top).Select(v => v - 1).ToArray();
            digits.Put(Rank(half), Choose((top - 1) / 2, half.Length));
        }
        else
        {
            digits.Put(Rank(inner.Select(v => v - 1).ToArray()), Choose(top - 1, inner.Length));
        }
        var place = new Dictionary<int, int>();
        for (var i = 0; i < u; i++)
        {
            place[distinct[i]] = i;
        }
        foreach (var v in values)
        {
            digits.Put(place[v], u);
        }
    }

    private static int[] TakeAxis(Digits digits, int n)
    {
        var lo = digits.Take(Box + 1);
        var u = digits.Take(n) + 1;
        if (u == 1)
        {
            return new int[n].Select(_ => lo).ToArray();
        }
        var g = TakeGolomb(digits, 0) + 1;
        // The prefix limit still lets a step of up to 511 through, wider than the box.
        if (g > Box)
        {
            throw new FormatException();
        }
        var room = (Box - lo) / g;
        if (room < u - 1)
        {
            throw new FormatException();
        }
        var top = digits.Take(room - (u - 1) + 1) + (u - 1);
        var mirrored = digits.Take(2) == 1;
        int[] inner;
        if (mirrored)
        {
            var centre = (u - 2) % 2 == 1;
            // The writer never flags an axis without inner values as mirrored, and a middle value
            // is a whole step only when top is even.
            if (u < 3 || (centre && top % 2 == 1))
            {
                throw new FormatException();
            }
            var count = (u - 2) / 2;
            var span = (top - 1) / 2;
            if (count > span)
            {
                throw new FormatException();
            }
            var half = Unrank(digits.Take(Choose(span, count)), count).Select(v => v + 1).ToList();
            // With top 6, u = 5 and half holding 1, this gives 1, 3, 5.
            inner = [.. half, .. centre ? new[] { top / 2 } : [], .. half.Select(v => top - v).Reverse()];
        }
        else
        {
            if (u - 2 > top - 1)
            {
                throw new FormatException();
            }
            inner = Unrank(digits.Take(Choose(top - 1, u - 2)), u - 2).Select(v => v + 1).ToArray();
        }
        int[] distinct = [0, .. inner, top];
        var values = new int[n];
        for (var i = 0; i < n; i++)
        {
            values[i] = lo + g * distinct[digits.Take(u)];
        }
        return values;
    }

    /// <summary>The rank of an ascending set of naturals in the combinatorial number system.</summary>
    private static BigInteger Rank(int[] sorted)
    {
        BigInteger r = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            r += Choose(sorted[i], i + 1);
        }
        return r;
    }

    /// <summary>
    /// Undoes Rank from the largest member down, taking the greatest c whose Choose(c, i) fits in
    /// what is left. For r = 1 and count = 2 it takes 2, then 0.
    /// </summary>
    private static int[] Unrank(BigInteger r, int count)
    {
        var set = new int[count];
        for (var i = count; i >= 1; i--)
        {
            var c = i - 1;
            while (Choose(c + 1, i) <= r)
            {
                c++;
            }
            set[i - 1] = c;
            r -= Choose(c, i);
        }
        return set;
    }

    /// <summary>
    /// Rank and Unrank rely on the 0 returned when k exceeds n, as for a set's smallest possible
    /// members.
    /// </summary>
    private static BigInteger Choose(int n, int k)
    {
        if (k < 0 || n < 0 || k > n)
        {
            return k == 0 ? 1 : 0;
        }
        BigInteger r = 1;
        k = Math.Min(k, n - k);
        for (var i = 1; i <= k; i++)
        {
            // Multiplying first keeps the division exact: for 5 and 2, r goes 1, 4, 10.
            r = r * (n - k + i) / i;
        }
        return r;
    }

    /// <summary>
    /// Must equal the number of digits PutGolomb writes, since Pack compares these totals to choose
    /// k.
    /// </summary>
    private static int GolombLength(int r, int k)
    {
        var bits = BitOperations.Log2((uint)(r >> k) + 1);
        return 2 * bits + 1 + k;
    }

    /// <summary>Exponential Golomb code of order k: small ranks (near points) cost few binary digits.</summary>
    private static void PutGolomb(Digits digits, int r, int k)
    {
        // For r = 5 and k = 1, q is 3 and the digits are 0, 1, 1, then the low bit 1.
        var q = (r >> k) + 1;
        var bits = BitOperations.Log2((uint)q);
        for (var i = 0; i < bits; i++)
        {
            digits.Put(0, 2);
        }
        digits.Put(1, 2);
        for (var i = bits - 1; i >= 0; i--)
        {
            digits.Put((q >> i) & 1, 2);
        }
        for (var i = k - 1; i >= 0; i--)
        {
            digits.Put((r >> i) & 1, 2);
        }
    }

    private static int TakeGolomb(Digits digits, int k)
    {
        var bits = 0;
        while (digits.Take(2) == 0)
        {
            // A number that has run out yields zeros without end, so this limit also stops the
            // loop.
            if (++bits > MaxPrefix)
            {
                throw new FormatException();
            }
        }
        // The 1 that ended the zeros is q's top bit.
        var q = 1;
        for (var i = 0; i < bits; i++)
        {
            q = (q << 1) | digits.Take(2);
        }
        var r = q - 1;
        for (var i = 0; i < k; i++)
        {
            r = (r << 1) | digits.Take(2);
        }
        return r;
    }

    /// <summary>The walk's choices from a point: the points a link not yet drawn could reach without passing over a point, nearest first.</summary>
    private sealed class Walk(IReadOnlyList<Vec> points)
    {
        private readonly HashSet<(int, int)> used = [];

        /// <summary>
        /// The smaller index goes first, so a link counts as used in either direction.
        /// </summary>
        public void Use(int a, int b) => used.Add((Math.Min(a, b), Math.Max(a, b)));

        /// <summary>
        /// The result depends on the links used so far, so call this before Use for the same step.
        /// </summary>
        public List<int> Candidates(int from)
        {
            var list = new List<int>();
            var p = points[from];
            for (var j = 0; j < points.Count; j++)
            {
                if (j == from || used.Contains((Math.Min(from, j), Math.Max(from, j))))
                {
                    continue;
                }
                var clear = true;
                for (var q = 0; q < points.Count && clear; q++)
                {
                    clear = q == from || q == j || Geometry.PointSegment(points[q], p, points[j]) >= Hidden;
                }
                if (clear)
                {
                    list.Add(j);
                }
            }
            // The sort is not stable, so equal distances are settled by index; otherwise a rank
            // could name different points when written and read.
            list.Sort((a, b) =>
            {
                var c = Distance2(p, points[a]).CompareTo(Distance2(p, points[b]));
                return c != 0 ? c : a.CompareTo(b);
            });
            return list;
        }

        private static long Distance2(Vec a, Vec b)
        {
            var dx = (long)a.X - (long)b.X;
            var dy = (long)a.Y - (long)b.Y;
            return dx * dx + dy * dy;
        }
    }

    /// <summary>Digits of mixed radix gathered into one number, least significant first, and read back in the same order.</summary>
    private sealed class Digits
    {
        /// <summary>
        /// Put and Number work on this list, Take and Done on rest; neither feeds the other.
        /// </summary>
        private readonly List<(BigInteger Digit, BigInteger Radix)> put = [];
        private BigInteger rest;

        public Digits()
        {
        }

        public Digits(BigInteger number) => rest = number;

        public bool Done => rest.IsZero;

        public void Put(BigInteger digit, BigInteger radix)
        {
            if (digit < 0 || digit >= radix)
            {
                throw new ArgumentException("a figure outside what a code can hold (coordinates 0 to 450, at most 60 points and 120 links)");
            }
            put.Add((digit, radix));
        }

        /// <summary>
        /// Folds from the last digit back, so the first one put comes out first. Digit 2 of radix
        /// 5, then 1 of radix 3, make 1 * 5 + 2 = 7.
        /// </summary>
        public BigInteger Number()
        {
            BigInteger n = 0;
            for (var i = put.Count - 1; i >= 0; i--)
            {
                n = n * put[i].Radix + put[i].Digit;
            }
            return n;
        }

        public int Take(int radix) => (int)Take((BigInteger)radix);

        public BigInteger Take(BigInteger radix)
        {
            // A radix worked out from damaged digits must end as FormatException, which Read
            // reports, and not as a division by zero.
            if (radix <= 0)
            {
                throw new FormatException();
            }
            var d = BigInteger.DivRem(rest, radix, out var r);
            rest = d;
            return r;
        }
    }
}
