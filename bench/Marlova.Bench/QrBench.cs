using BenchmarkDotNet.Attributes;
using QRCoder;

namespace Marlova.Bench;

/// <summary>The invitation code of the site address: the game's encoder against a widely used library.</summary>
[MemoryDiagnoser]
public class QrBench
{
    // The site's host is a build setting; this stands in for an address of the same shape.
    public const string Site = "https://marlova.example.com";

    [Benchmark(Baseline = true)]
    public bool[,] Marlova() => QrCode.Encode(Site);

    [Benchmark]
    public QRCodeData QrCoder() => QRCodeGenerator.GenerateQrCode(Site, QRCodeGenerator.ECCLevel.M);
}
