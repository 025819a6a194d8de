namespace Solfa.Ads;

/// <summary>An ad request: string extras, in the order they were added. Built fresh for every load.</summary>
public sealed class AdRequest
{
    readonly List<KeyValuePair<string, string>> extras;

    AdRequest(List<KeyValuePair<string, string>> extras) => this.extras = extras;

    public IReadOnlyList<KeyValuePair<string, string>> Extras => extras;

    /// <summary>The value of an extra, or null when the request lacks it.</summary>
    public string? Extra(string key)
    {
        foreach (var (k, v) in extras)
            if (k == key) return v;
        return null;
    }

    public sealed class Builder
    {
        readonly List<KeyValuePair<string, string>> extras = [];

        /// <summary>Adds an extra; a key given twice keeps its last value in its first place.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            ArgumentNullException.ThrowIfNull(value);
            var i = extras.FindIndex(e => e.Key == key);
            if (i >= 0) extras[i] = new(key, value);
            else extras.Add(new(key, value));
            return this;
        }

        public AdRequest Build() => new([.. extras]);
    }
}
