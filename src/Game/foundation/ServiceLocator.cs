using System.Reflection;

namespace Quorv.Core;

public enum ServiceLifetime
{
    Transient = 0,
    Singleton = 1,
}

/// <summary>How the instance of one service type is obtained.</summary>
public sealed class ServiceDescriptor
{
    public ServiceDescriptor(Type serviceType, Type implementationType, ServiceLifetime lifetime, object? implementation = null)
    {
        ServiceType = serviceType;
        ImplementationType = implementationType;
        Lifetime = lifetime;
        Implementation = implementation;
    }

    public Type ServiceType { get; }
    public Type ImplementationType { get; }

    /// <summary>The given instance, or the singleton once built; null for a transient service.</summary>
    public object? Implementation { get; internal set; }

    public ServiceLifetime Lifetime { get; }
}

public interface IServiceLocator
{
    void Register<TService, TImplementation>() where TImplementation : TService;
    void RegisterSingleton<TService, TImplementation>() where TImplementation : TService;
    void RegisterInstance<TService>(TService instance);
    TService Get<TService>();
    void Clear();
}

/// <summary>
/// Maps a service type to a fixed instance, a new instance per request (transient) or one instance built on
/// first request (singleton). Instances are built through their first public constructor, each parameter
/// requested from the locator in turn. A later registration of a type replaces the earlier one. Main thread only.
/// </summary>
public sealed class ServiceLocator : IServiceLocator
{
    private static ServiceLocator? _instance;

    private readonly Dictionary<Type, ServiceDescriptor> _services = [];

    // The types whose constructors are being called, so a dependency cycle fails with its path instead of overflowing the stack.
    private readonly List<Type> _building = [];

    public static ServiceLocator Instance => _instance ??= new ServiceLocator();

    public void Register<TService, TImplementation>() where TImplementation : TService =>
        _services[typeof(TService)] = new ServiceDescriptor(typeof(TService), typeof(TImplementation), ServiceLifetime.Transient);

    public void RegisterSingleton<TService, TImplementation>() where TImplementation : TService =>
        _services[typeof(TService)] = new ServiceDescriptor(typeof(TService), typeof(TImplementation), ServiceLifetime.Singleton);

    /// <exception cref="ArgumentNullException"><paramref name="instance"/> is null.</exception>
    public void RegisterInstance<TService>(TService instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        _services[typeof(TService)] = new ServiceDescriptor(typeof(TService), instance.GetType(), ServiceLifetime.Singleton, instance);
    }

    /// <exception cref="InvalidOperationException">
    /// The type, or a constructor parameter's type, is not registered; an implementation type has no public
    /// constructor; or the constructors depend on each other in a cycle.
    /// </exception>
    public TService Get<TService>() => (TService)Get(typeof(TService));

    public void Clear() => _services.Clear();

    public static void ResetStatics() => _instance = null;

    private object Get(Type serviceType)
    {
        if (!_services.TryGetValue(serviceType, out var descriptor))
            throw new InvalidOperationException($"Service of type {serviceType.Name} is not registered");
        if (descriptor.Implementation is { } existing) return existing;

        var instance = Build(descriptor.ImplementationType);
        if (descriptor.Lifetime == ServiceLifetime.Singleton) descriptor.Implementation = instance;
        return instance;
    }

    private object Build(Type type)
    {
        var constructors = type.GetConstructors();
        if (constructors.Length == 0) throw new InvalidOperationException($"No constructors found for type {type.Name}");
        if (_building.Contains(type))
            throw new InvalidOperationException($"Circular dependency: {string.Join(" -> ", _building.Append(type).Select(t => t.Name))}");

        _building.Add(type);
        try
        {
            var constructor = constructors[0];
            var parameters = constructor.GetParameters();
            var arguments = new object[parameters.Length];
            for (var i = 0; i < parameters.Length; i++) arguments[i] = Get(parameters[i].ParameterType);
            return constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }
        finally
        {
            _building.RemoveAt(_building.Count - 1);
        }
    }
}
