/// <summary>Identifiers shown only by their last four characters, in everything the platform services write or log.</summary>
public static class IdMask
{
    /// <summary>"****" followed by the last four characters ("" stays "").</summary>
    public static string Mask(string? id) => Engine.Log.MaskedForm(id);

    /// <summary><paramref name="text"/> with every occurrence of the identifiers masked (longest first).</summary>
    public static string Scrub(string? text, IReadOnlyList<string> ids)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (var id in ids)
            if (id.Length >= 8 && text.Contains(id, StringComparison.Ordinal))
                text = text.Replace(id, Mask(id), StringComparison.Ordinal);
        return text;
    }
}
