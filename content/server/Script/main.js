// Entry module of the sample game. The host calls main() once the content is current.
function main() {
    console.log("main.js: the sample script from the content server is running");
}

module.exports = { main: main };
