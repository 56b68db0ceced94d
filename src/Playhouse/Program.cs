using Playhouse.Engine.Platform;

Log.Info("Playhouse starting");
return 0;
