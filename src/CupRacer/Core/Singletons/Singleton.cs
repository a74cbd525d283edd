namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// One instance of a plain (non-scene) class, made through its non-public parameterless
/// constructor on first use.
/// </summary>
/// <remarks>
/// Like <see cref="SceneSingleton{T}"/>, the instance is kept per engine while one runs on this
/// thread, so parallel test engines never share it; outside any engine one process-wide slot is used.
/// </remarks>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    sealed class Slot
    {
        public readonly Lock mLock = new();
        public T? mInstance;
    }

    static readonly Slot s_noEngine = new();

    protected Singleton() { }

    static Slot CurrentSlot => Engine.Current?.State<Slot>() ?? s_noEngine;

    protected static T? mInstance
    {
        get => CurrentSlot.mInstance;
        set => CurrentSlot.mInstance = value;
    }

    public static T Instance
    {
        get
        {
            var slot = CurrentSlot;
            lock (slot.mLock)
            {
                slot.mInstance ??= SingletonCreator.CreateSingleton<T>();
                return slot.mInstance;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose() => mInstance = null;

    public virtual void OnSingletonInit() { }
}
