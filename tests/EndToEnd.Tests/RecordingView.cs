/*
 * Keeps each message it hears, in order of arrival, for tests to compare afterwards.
 */
namespace EndToEnd.Tests;

public sealed class RecordingView : IView
{
    public List<(string Name, object? Body)> Received { get; } = [];

    public IEnumerable<string> Texts => Received.Select(m => m.Name + "=" + m.Body);

    public void OnMessage(IMessage message) => Received.Add((message.Name, message.Body));
}
