namespace Morrowcrate.Platform.Networking;

/// <summary>
/// A component whose state its owner streams to the other clients. On the owner's client
/// <see cref="WriteState"/> runs at the stream rate; on the others <see cref="ReadState"/> runs
/// for each update received, with the values in the order they were written.
/// </summary>
public interface IStateStream
{
    void WriteState(StateWriter writer);
    void ReadState(StateReader reader);
}
