namespace CityRush.Game;

/// <summary>The mission mode; the mission manager runs its start sequence only in <see cref="openMode"/>.</summary>
public enum Modes { openMode = 0 }

/// <summary>Scene configuration carried by the game manager; nothing branches on it.</summary>
public enum GameMode { OppenWorld = 0, StuntMode = 1, TimeTrialMode = 2 }

/// <summary>On-foot third-person control, or driving with the car controller.</summary>
public enum ControlModeDrive { TPS = 0, CAR = 1 }

/// <summary>Whose vehicle the player drives; set to the garage player on the gameplay scene's first frame.</summary>
public enum CurrentPlayer { isTrafficPlayer = 0, isGaragePlayer = 1 }

public enum WeatherType { Day = 0, Storm = 1, Rain = 2, Fog = 3 }
