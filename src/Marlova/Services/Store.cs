using Marlova.Core;
using Marlova.UI;

namespace Marlova.Services;

public static class Store
{
    public static IStore Create(GameUI ui) => new SimulatedStore(ui);
}

/// <summary>A confirmation sheet that charges nothing and remembers nothing.</summary>
public sealed class SimulatedStore(GameUI ui) : IStore
{
    private readonly GameUI _ui = ui;

    public bool Simulated => true;

    public void Buy(string product, Action<bool> done) =>
        _ui.ShowPurchase(Products.Title(product), Products.Price(product), Products.Description(product), done);
}
