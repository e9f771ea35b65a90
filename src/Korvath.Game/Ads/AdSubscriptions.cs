using Korvath.Engine.Ads;

namespace Korvath.Ads;

/// <summary>
/// The handlers one operator keeps on its client, written down once so that taking and releasing them cannot drift
/// apart. Each acts on the client it is handed at that moment and adds or removes every handler in the order written,
/// exactly as the event operators would one by one: a second take adds each handler again, a release removes one of
/// each and a release with nothing taken does nothing. Main thread.
/// </summary>
internal sealed class AdSubscriptions
{
    private readonly List<(Action<AdClient> Add, Action<AdClient> Remove)> _entries = [];

    /// <summary>Writes down one handler: <paramref name="add"/> puts it on a client's event, <paramref name="remove"/> takes it off.</summary>
    public void On(Action<AdClient> add, Action<AdClient> remove) => _entries.Add((add, remove));

    public void Take(AdClient client)
    {
        foreach (var (add, _) in _entries)
        {
            add(client);
        }
    }

    public void Release(AdClient client)
    {
        foreach (var (_, remove) in _entries)
        {
            remove(client);
        }
    }
}
