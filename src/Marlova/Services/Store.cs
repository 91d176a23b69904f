/*
 * Supplies the shop, whose purchases go no further than a sheet in the game's UI: the product's
 * texts are looked up and shown there.
 */
using Marlova.Core;
using Marlova.UI;

namespace Marlova.Services;

public static class Store
{
    public static IStore Create(GameUI ui, Texts texts) => new SimulatedStore(ui, texts);
}

/// <summary>A confirmation sheet that charges nothing and remembers nothing.</summary>
public sealed class SimulatedStore(GameUI ui, Texts texts) : IStore
{
    private readonly GameUI _ui = ui;
    private readonly Texts _t = texts;

    public bool Simulated => true;

    /// <summary>
    /// The callback goes to the sheet as it is; nothing here calls it.
    /// </summary>
    public void Buy(string product, Action<bool> done) =>
        _ui.ShowPurchase(Products.Title(product, _t), Products.Price(product, _t), Products.Description(product, _t), done);
}
