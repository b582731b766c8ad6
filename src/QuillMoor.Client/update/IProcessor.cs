namespace QuillMoor.Client.Update;

/// <summary>One step of the start chain: <see cref="Deal"/> starts it; the end actions run, in the order added, when it ends.</summary>
public interface IProcessor
{
    void Deal();

    void AddEndEvent(Action action);
}
