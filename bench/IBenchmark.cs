namespace Bench;

/// <summary>A benchmark: prints its own figures. Found by reflection; run by name or all at once.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line ("city", "physics-queries", ...).</summary>
    string Name { get; }
    /// <summary>True when it needs a display (skipped, saying so, without one).</summary>
    bool NeedsWindow { get; }
    /// <summary>True when it runs only when named (a long run), not with all of them.</summary>
    bool OnlyByName => false;
    void Run(TextWriter output);
}
