// What the game is played with: the game server it talks to and the rules of a round.
module.exports = {
    // The development game server of the sample deployment (tools/DevServer).
    gameHost: '127.0.0.1',
    gamePort: 3010,

    // Seconds a request may wait for its answer before the connection counts as lost.
    requestTimeout: 8,

    round: {
        seconds: 45,
        lives: 3,
        // Seconds between two falling items at the start and at the end of a round.
        spawnEvery: [0.6, 0.3],
        // Falling speed, world units a second, at the start and at the end.
        fallSpeed: [230, 430],
        // How often each kind falls, of 100, and what catching it brings.
        kinds: [
            { name: 'Star', sprite: 'star', chance: 60, points: 10, sound: 'catch' },
            { name: 'Gem', sprite: 'gem', chance: 15, points: 30, sound: 'gem' },
            { name: 'Bomb', sprite: 'bomb', chance: 25, points: 0, sound: 'bomb', harmful: true },
        ],
        // A fixed seed makes every round fall the same way; null takes a new one each round.
        seed: null,
    },
};
