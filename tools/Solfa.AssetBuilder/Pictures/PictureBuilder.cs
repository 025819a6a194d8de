namespace Solfa.AssetBuilder.Pictures;

public sealed class PictureBuilder(string repoRoot)
{
    public void BuildAll() => Console.WriteLine($"pictures into {repoRoot}: not yet");
}
