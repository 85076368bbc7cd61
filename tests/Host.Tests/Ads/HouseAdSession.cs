using Zentrova.App;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Ads;

/// <summary>A drawn scripted session of the real app with the house ads, loading quickly; disposing puts the ad networks back.</summary>
internal sealed class HouseAdSession : IDisposable
{
    readonly IDisposable _ads;
    public readonly ScriptSession session;

    public HouseAdSession()
    {
        var settings = AdSettings.Load(AdSettings.FindFile());
        settings.house.loadSeconds = 0.5f;
        settings.house.nativeLoadSeconds = 1f;
        _ads = AdNetworks.Scope(settings, new HouseFirstNetwork(), new HouseSecondNetwork());
        HouseAds.Rewind();
        session = new ScriptSession(new ScriptOptions { draw = true });
    }

    public void Dispose()
    {
        session.Dispose();
        _ads.Dispose();
    }
}
