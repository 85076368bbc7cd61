using Zentrova.Engine;
using Zentrova.Host.Desktop;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Store;

/// <summary>
/// Puts the store in front of another set of screens: "CallParticleStore" opens the store screen
/// on the category, "removePrtclTag" clears the template's new tag; every other call goes on to
/// the screens it wraps. When the editor comes up, the installed catalogue is sent to it once.
/// </summary>
public sealed class StoreScreens : IHostScreens
{
    readonly IHostScreens _inner;
    readonly ParticleStore _store;
    StoreScreen? _screen;
    // The catalogue component it was last sent to: each new editor scene has its own and needs it again.
    Zentrova.Engine.Component? _catalogueSentTo;

    public StoreScreens(DesktopHost host, IHostScreens inner, ParticleStore? store = null)
    {
        _inner = inner;
        _store = store ?? ParticleStore.Default(host.state);
        host.betweenFrames += SendCatalogueOnce;
    }

    public ParticleStore store => _store;
    public StoreScreen? screen => _screen;

    public void OnHostCall(string method, IReadOnlyList<string> args)
    {
        switch (method)
        {
            case "CallParticleStore" when args.Count == 1:
                if (_screen == null || _screen.gone) _screen = StoreScreen.Open(_store, args[0]);
                else _screen.Show(args[0]);
                return;
            case "removePrtclTag" when args.Count == 1:
                _store.RemoveNewTag(args[0]);
                return;
        }
        _inner.OnHostCall(method, args);
    }

    public void ShowToast(string text) => _inner.ShowToast(text);

    void SendCatalogueOnce()
    {
        var live = Zentrova.Engine.Bridge.HostBridge.FindLiveComponent("LoadJsonData");
        if (live == null || ReferenceEquals(live, _catalogueSentTo)) return;
        _catalogueSentTo = live;
        _store.SendCatalogue();
    }
}
