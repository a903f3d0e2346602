namespace Hexloom;

/// <summary>How a level start is reported: the first time, or a start after a restart.</summary>
public enum StartType { First = 0, AfterRestart = 1 }

/// <summary>What restarted a level: the failed screen's skip button, or a restart button.</summary>
public enum RestartType { Fail = 0, GUI = 1 }
