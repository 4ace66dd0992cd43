/// <summary>The steps of the rocket vignette, in order.</summary>
public enum RocketPhase { Idle, Rising, WaitingForThrusters, Launching, Space, Title, WaitingForTouch, FadingOut, Done }
