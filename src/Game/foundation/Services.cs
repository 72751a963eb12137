/*
 * Forwards registration and lookup to the one shared locator, so a registration made here is also
 * visible through that instance; nothing is cached in between, and after the locator is reset the
 * next call reaches the new one.
 */
namespace Quorv.Core;

/// <summary>The shared <see cref="ServiceLocator.Instance"/>, in short.</summary>
public static class Services
{
    public static TService Get<TService>() => ServiceLocator.Instance.Get<TService>();

    public static void Register<TService, TImplementation>() where TImplementation : TService =>
        ServiceLocator.Instance.Register<TService, TImplementation>();

    public static void RegisterSingleton<TService, TImplementation>() where TImplementation : TService =>
        ServiceLocator.Instance.RegisterSingleton<TService, TImplementation>();

    public static void RegisterInstance<TService>(TService instance) => ServiceLocator.Instance.RegisterInstance(instance);
}
