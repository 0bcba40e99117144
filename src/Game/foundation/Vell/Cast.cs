using System.Text;

namespace Vell;

public static class Cast
{
    /// <summary>Every byte as two upper-case hex digits, no separator; empty for no sequence.</summary>
    public static string BytesToHexString(IEnumerable<byte>? input)
    {
        if (input == null) return string.Empty;
        if (input is byte[] array) return Convert.ToHexString(array);
        var sb = new StringBuilder();
        foreach (var b in input) sb.Append(b.ToString("X2"));
        return sb.ToString();
    }
}
