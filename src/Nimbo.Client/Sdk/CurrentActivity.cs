using Nimbo.Engine;

namespace Nimbo.Client.Sdk;

/// <summary>The phone's current activity, looked up once and kept while the lookup succeeds.</summary>
internal sealed class CurrentActivity
{
    private PhoneObject? _activity;

    public PhoneObject? Get()
    {
        if (_activity is not null) return _activity;
        try { _activity = PhoneBridge.Current.GetCurrentActivity(); }
        catch (PhoneBridgeException) { _activity = null; }
        return _activity;
    }

    public void Forget() => _activity = null;
}
