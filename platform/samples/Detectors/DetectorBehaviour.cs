using System.Collections;
using Engine;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Log;

namespace Halyard.Example;

/// <summary>
/// What every SDK sample does when its object starts: the engine logger for the SDK, the sample identity, then its
/// one test routine, which writes what it receives to the log.
/// </summary>
/// <remarks>Threads: main thread (a scene behaviour); the routine's waits hand control back to the frame loop.</remarks>
public abstract class DetectorBehaviour : Behaviour
{
    protected Logger Log => Logger.GetInstance(GetType());

    protected override void OnStart()
    {
        Logger.Register<EngineLogger>();
        EngineLogger.ShouldEnablePlatformLogger = true;
        var identity = new ClientIdentityInfo { ClientId = SampleSettings.ClientId, ClientSecret = SampleSettings.ClientSecret };
        BeforeTest();
        StartRoutine(Test(identity));
    }

    protected virtual void BeforeTest()
    {
    }

    protected abstract IEnumerator Test(ClientIdentityInfo identity);

    protected static T? Manager<T>(ClientIdentityInfo identity) where T : class =>
        PlatformManagerFactory.GetInstance(identity).GetPlatformManager<T>();
}
