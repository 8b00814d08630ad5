using Sinkball.Desktop.Tests.Window;

// The window, Xlib and raylib are native code that expects one thread: the tests of this project run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Sinkball.Desktop.Tests;

/// <summary>
/// Tests that touch static state or native code. They share one window for the whole run: opening and closing
/// windows again and again in one process, each on a thread of its own, is what the native layers handle worst.
/// </summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection : ICollectionFixture<WindowFixture>;
