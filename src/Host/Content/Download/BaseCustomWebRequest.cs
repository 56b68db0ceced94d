namespace CustomDownloader;

/// <summary>
/// A download a frame task waits on: the engine asks <c>keepWaiting</c> once per frame, which also reports
/// <c>Progress</c> to <c>OnProgress</c>. After the wait, call <c>Dispose</c> and read <c>IsError</c>: the local file is
/// complete, under its final name, only when it is false. The content side's name for the framework's streaming
/// wait object, whose fields and members it has.
/// </summary>
public abstract class BaseCustomWebRequest : Playhouse.Host.Foundation.Download.BaseWebRequest
{
}
