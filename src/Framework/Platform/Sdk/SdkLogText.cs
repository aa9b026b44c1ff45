using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

/// <summary>
/// Makes SDK messages safe to log: the values of keys that carry secrets (tokens, tickets, sessions,
/// signatures, passwords, receipts, keys, ...) become "***", in JSON and in key=value text. A message
/// without such keys is returned as it came.
/// </summary>
public static partial class SdkLogText
{
    public const string Mask = "***";

    private static readonly HashSet<string> s_secretWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "token", "ticket", "session", "sid", "sign", "signature", "secret", "password", "passwd", "pwd",
        "auth", "authorization", "credential", "credentials", "receipt", "key", "cookie", "otp", "passcode",
        // the same run together in lower case
        "sessionid", "sessionkey", "accesstoken", "refreshtoken", "authtoken", "authcode", "apikey", "appkey",
        "appsecret", "privatekey",
    };

    private static readonly JsonSerializerOptions s_writeOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Masked(string? message)
    {
        if (string.IsNullOrEmpty(message)) return message ?? "";
        var trimmed = message.AsSpan().TrimStart();
        if (trimmed.Length > 0 && trimmed[0] is '{' or '[' && MaskJson(message) is { } json) return json;
        return MaskKeyValues(message);
    }

    /// <summary>True for a key whose words (split at case changes, digits, '_', '-', '.') include a secret word.</summary>
    public static bool IsSecret(string key)
    {
        foreach (Match word in Words().Matches(key))
            if (s_secretWords.Contains(word.Value)) return true;
        return false;
    }

    /// <summary>The JSON with secret values masked; the text unchanged when it has none; null when it is not JSON.</summary>
    private static string? MaskJson(string message)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(message);
        }
        catch (JsonException)
        {
            return null;
        }
        return root is not null && MaskNode(root) ? root.ToJsonString(s_writeOptions) : message;
    }

    private static bool MaskNode(JsonNode node)
    {
        bool masked = false;
        if (node is JsonObject obj)
        {
            foreach (var (key, value) in obj.ToList())
            {
                if (IsSecret(key) && value is not null)
                {
                    obj[key] = Mask;
                    masked = true;
                }
                else if (value is not null) masked |= MaskNode(value);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var item in array.ToList())
                if (item is not null) masked |= MaskNode(item);
        }
        else if (node is JsonValue value && value.TryGetValue(out string? text) && text.Contains('=') && Masked(text) is var inner && inner != text)
        {
            // A query string carried inside a JSON string ("data": "uid=1&token=...").
            node.ReplaceWith(inner);
            masked = true;
        }
        return masked;
    }

    /// <summary>
    /// Masks the value after every secret "key=" or "key:" in plain text: a quoted value whole, else up
    /// to the next '&amp;', ',', ';', quote or white space. Only the keys are searched for, so a value (an
    /// address such as "https://host/?token=...") is itself searched for keys.
    /// </summary>
    private static string MaskKeyValues(string message)
    {
        StringBuilder? masked = null;
        int copied = 0;
        foreach (Match key in KeyAndSeparator().Matches(message))
        {
            int start = key.Index + key.Length;
            if (start < copied || !IsSecret(key.Groups["key"].Value)) continue;
            int end = start;
            if (end < message.Length && message[end] == '"')
            {
                int close = message.IndexOf('"', end + 1);
                end = close < 0 ? message.Length : close + 1;
            }
            else
            {
                while (end < message.Length && message[end] is not ('&' or ',' or ';' or '"') && !char.IsWhiteSpace(message[end])) end++;
            }
            if (end == start) continue;
            masked ??= new StringBuilder(message.Length);
            masked.Append(message, copied, start - copied).Append(Mask);
            copied = end;
        }
        if (masked is null) return message;
        return masked.Append(message, copied, message.Length - copied).ToString();
    }

    [GeneratedRegex(@"(?<![A-Za-z0-9_.\-])(?<key>[A-Za-z_][A-Za-z0-9_.\-]*)\s*[=:]\s*")]
    private static partial Regex KeyAndSeparator();

    [GeneratedRegex(@"[A-Z]{2,}(?=[A-Z][a-z]|\b|[^A-Za-z])|[A-Z]?[a-z]+|[A-Z]+")]
    private static partial Regex Words();
}
