namespace QORA;

/// <summary>A child library started by <see cref="MasterLib"/>. <c>onInitDone</c> must be called exactly once, from any thread.</summary>
public interface IChildLib
{
    void Init(Action? onInitDone = null);
}
