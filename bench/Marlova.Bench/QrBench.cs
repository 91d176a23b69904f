using BenchmarkDotNet.Attributes;
using Marlova.Core;
using Marlova.Services;
using QRCoder;

namespace Marlova.Bench;

/// <summary>The invitation code of the site address: the game's encoder against a widely used library.</summary>
[MemoryDiagnoser]
public class QrBench
{
    [Benchmark(Baseline = true)]
    public bool[,] Marlova() => QrCode.Encode(Site.BuiltIn);

    [Benchmark]
    public QRCodeData QrCoder() => QRCodeGenerator.GenerateQrCode(Site.BuiltIn, QRCodeGenerator.ECCLevel.M);
}
