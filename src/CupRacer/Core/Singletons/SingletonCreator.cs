/*
 * Reflection reaches the constructor that Singleton's subclasses hide from callers; Singleton
 * calls this under its slot's lock and stores the result.
 */
using System.Reflection;

namespace CupRacer.Core;

public static class SingletonCreator
{
    /// <summary>A new T made through its non-public parameterless constructor, already told <see cref="ISingleton.OnSingletonInit"/>.</summary>
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        ConstructorInfo? ctor = null;
        // Public constructors are not searched, so a class with only those ends in the throw.
        foreach (var c in typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            if (c.GetParameters().Length == 0) { ctor = c; break; }
        }
        if (ctor == null)
            throw new InvalidOperationException("Non-Public Constructor() not found! in " + typeof(T).FullName);
        var instance = (T)ctor.Invoke(null);
        // Runs before Singleton stores the instance, so reading Instance in here would start
        // another creation.
        instance.OnSingletonInit();
        return instance;
    }
}
