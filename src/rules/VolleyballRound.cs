namespace Bivu.Rules;

/// <summary>Side-view volleyball against the coach, first to 3 points or 90 seconds.</summary>
/// <remarks>Court units: x from 0 (left wall, player) to 1 (right wall, coach), net at 0.5; y up from the sand.</remarks>
public sealed class VolleyballRound : CompanionChallenge
{
    /// <summary>Points that win the match.</summary>
    public const int PointsToWin = 3;

    // Fixed sub-steps keep the trajectory the same however the frame time is cut.
    internal const double TickSeconds = 0.008;

    private const double Net = 0.5;
    private const double NetHeight = 0.39;
    private const double Gravity = 3.8;
    private const double BallGravity = 1.55;
    private const double PlayerMin = 0.07;
    private const double PlayerMax = 0.43;
    private const double AiMin = 0.57;
    private const double AiMax = 0.93;

    private double playerSpeedY;
    private double aiSpeedY;
    private double ballSpeedX = 0.3;
    private double ballSpeedY = 0.6;
    private double hitCooldown;
    private double serveDelay;
    private int move;

    /// <summary>Creates a match with the ball above the player, flying right.</summary>
    public VolleyballRound(long id)
        : base(id, CompanionChallengeKind.Volleyball)
    {
    }

    /// <inheritdoc />
    public override double Duration => 90;

    /// <summary>The player's companion (feet), x.</summary>
    public double PlayerX { get; private set; } = 0.22;

    /// <summary>The player's companion (feet), y.</summary>
    public double PlayerY { get; private set; }

    /// <summary>The coach (feet), x.</summary>
    public double AiX { get; private set; } = 0.78;

    /// <summary>The coach (feet), y.</summary>
    public double AiY { get; private set; }

    /// <summary>Ball centre, x.</summary>
    public double BallX { get; private set; } = 0.23;

    /// <summary>Ball centre, y.</summary>
    public double BallY { get; private set; } = 0.68;

    /// <summary>The player's points.</summary>
    public int PlayerPoints { get; private set; }

    /// <summary>The coach's points.</summary>
    public int AiPoints { get; private set; }

    /// <summary>Times the player hit the ball.</summary>
    public int Returns { get; private set; }

    /// <inheritdoc />
    public override int Score => PlayerPoints;

    /// <inheritdoc />
    public override bool Success => Completed && PlayerPoints > AiPoints;

    /// <inheritdoc />
    public override bool Perfect => Success && AiPoints == 0;

    /// <inheritdoc />
    public override bool Engaged => Returns >= 2;

    /// <summary>Sets the held run direction (limited to −1…1; 0 stops); false once finished.</summary>
    public bool Move(int direction)
    {
        if (Completed)
        {
            return false;
        }

        move = Math.Clamp(direction, -1, 1);
        return true;
    }

    /// <summary>Takes one step of 0.065 in the sign of <paramref name="direction"/>; false for 0 or once finished.</summary>
    public bool StepMove(int direction)
    {
        if (Completed || direction == 0)
        {
            return false;
        }

        PlayerX = Math.Clamp(PlayerX + 0.065 * Math.Sign(direction), PlayerMin, PlayerMax);
        return true;
    }

    /// <summary>Jumps; refused while airborne or once finished.</summary>
    public bool Jump()
    {
        if (Completed || PlayerY > 0)
        {
            return false;
        }

        playerSpeedY = 1.65;
        return true;
    }

    // Puts the ball somewhere in flight; lets tests start from a chosen moment of a rally.
    internal void PlaceBall(double x, double y, double speedX, double speedY)
    {
        BallX = x;
        BallY = y;
        ballSpeedX = speedX;
        ballSpeedY = speedY;
        hitCooldown = 0;
        serveDelay = 0;
    }

    /// <summary>Simulates up to <paramref name="seconds"/> (never past 90 s) in ticks of at most 0.008 s.</summary>
    public override void Advance(double seconds)
    {
        if (Completed || !ValidDelta(seconds))
        {
            return;
        }

        // The end time is fixed first so rounding in the sum of ticks cannot stop short of it.
        var end = seconds >= Duration - Elapsed ? Duration : Elapsed + seconds;
        while (!Completed && Elapsed < end)
        {
            var dt = end - Elapsed;
            var next = end;
            if (dt > TickSeconds)
            {
                dt = TickSeconds;
                next = Elapsed + TickSeconds;
            }

            Tick(dt, next);
        }
    }

    private void Tick(double dt, double next)
    {
        Elapsed = Math.Min(Duration, next);
        if (Elapsed >= Duration)
        {
            Complete();
            return;
        }

        PlayerX = Math.Clamp(PlayerX + move * 0.62 * dt, PlayerMin, PlayerMax);

        var aiTarget = BallX > 0.51 ? Math.Clamp(BallX + 0.04, AiMin, AiMax) : 0.78;
        var step = 0.4 * dt;
        AiX = Math.Clamp(AiX + Math.Clamp(aiTarget - AiX, -step, step), AiMin, AiMax);

        if (BallX > 0.54 && BallY < 0.43 && Math.Abs(BallX - AiX) < 0.14 && AiY == 0)
        {
            aiSpeedY = 1.35;
        }

        playerSpeedY -= Gravity * dt;
        aiSpeedY -= Gravity * dt;
        PlayerY += playerSpeedY * dt;
        AiY += aiSpeedY * dt;
        if (PlayerY <= 0)
        {
            PlayerY = 0;
            playerSpeedY = Math.Max(0, playerSpeedY);
        }

        if (AiY <= 0)
        {
            AiY = 0;
            aiSpeedY = Math.Max(0, aiSpeedY);
        }

        if (serveDelay > 0)
        {
            serveDelay -= dt;
            return;
        }

        ballSpeedY -= BallGravity * dt;
        var fromX = BallX;
        BallX += ballSpeedX * dt;
        BallY += ballSpeedY * dt;
        hitCooldown = Math.Max(0, hitCooldown - dt);

        if (BallX < 0.035)
        {
            BallX = 0.035;
            ballSpeedX = Math.Abs(ballSpeedX);
        }
        else if (BallX > 0.965)
        {
            BallX = 0.965;
            ballSpeedX = -Math.Abs(ballSpeedX);
        }

        if (BallY > 0.97)
        {
            BallY = 0.97;
            ballSpeedY = -Math.Abs(ballSpeedY);
        }

        if (BallY < NetHeight)
        {
            if (fromX < Net && BallX >= Net)
            {
                BallX = 0.465;
                ballSpeedX = -ballSpeedX;
            }
            else if (fromX > Net && BallX <= Net)
            {
                BallX = 0.535;
                ballSpeedX = -ballSpeedX;
            }
        }

        if (hitCooldown <= 0)
        {
            var px = BallX - PlayerX;
            var py = BallY - (PlayerY + 0.12);
            var ax = BallX - AiX;
            var ay = BallY - (AiY + 0.12);
            if (BallX < 0.49 && px * px + py * py < 0.021)
            {
                hitCooldown = 0.22;
                BallY = PlayerY + 0.27;
                ballSpeedX = 0.5 + 0.6 * (PlayerX - 0.22);
                ballSpeedY = 1.18 + 0.25 * PlayerY;
                Returns++;
            }
            else if (BallX > 0.51 && ax * ax + ay * ay < 0.018)
            {
                BallY = AiY + 0.26;
                ballSpeedX = -0.5;
                ballSpeedY = 1.12;
                hitCooldown = 0.22;
            }
        }

        if (BallY <= 0.035)
        {
            var playerScored = BallX > Net;
            if (playerScored)
            {
                PlayerPoints++;
            }
            else
            {
                AiPoints++;
            }

            if (PlayerPoints >= PointsToWin || AiPoints >= PointsToWin)
            {
                Complete();
                return;
            }

            BallX = playerScored ? 0.25 : 0.75;
            ballSpeedX = playerScored ? 0.25 : -0.25;
            BallY = 0.68;
            ballSpeedY = 0.45;
            hitCooldown = 0.25;
            serveDelay = 0.75;
        }
    }
}
