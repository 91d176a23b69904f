using Engine.Headless;
using Engine.Hosting;
using Marlova.Game;

namespace Marlova.Tests.Engine.Hosting;

public sealed class CodeWarmupTests
{
    [Fact]
    public async Task EveryCompilableMethodOfTheGameAndTheEngineIsCompiledWithoutAFault()
    {
        var result = await CodeWarmup.Start(typeof(GameController).Assembly, typeof(HeadlessHost).Assembly, null, typeof(GameController).Assembly);
        // The game alone has thousands; a walk that stopped at a type it could not read would leave most out.
        Assert.True(result.Methods > 3000, $"{result.Methods} methods compiled");
    }
}
