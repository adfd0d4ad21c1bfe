namespace Zarnfall.Runtime.Hosting;

/// <summary>Where a canonical state text goes: a builder for reading it, a hash for comparing it.</summary>
internal interface ITextSink
{
    void Append(char c);

    void Append(ReadOnlySpan<char> s);
}
