// Drives kx-client's script debugger with the editors' own debug client, against the sample
// content run in simulate mode, and checks every message the client receives against the
// protocol's JSON schema. Needs KX_CLIENT (the client's dll) and KX_CONTENT (the content project);
// DAP_SCHEMA may name the schema (default: dap/debugAdapterProtocol.json beside this file).
const { test, before, after } = require('node:test');
const assert = require('node:assert/strict');
const cp = require('node:child_process');
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');
const net = require('node:net');
const { DebugClient } = require('@vscode/debugadapter-testsupport');
const Ajv = require('ajv-draft-04');

const CLIENT = process.env.KX_CLIENT;
const CONTENT = process.env.KX_CONTENT;
const SCHEMA = process.env.DAP_SCHEMA || path.resolve(__dirname, 'dap', 'debugAdapterProtocol.json');
/**
 * Stack frames are compared with these two paths by exact text, so the client must report a source
 * in the same spelling as it has here.
 */
const MAIN = path.join(CONTENT, 'Assets/Game/ScriptLua/Main.lua');
const TASKS = path.join(CONTENT, 'Assets/Game/ScriptLua/game/Tasks.lua');

/**
 * Collects all errors of a message instead of stopping at the first, and tolerates schema keywords
 * that strict mode would reject.
 */
const ajv = new Ajv({ allErrors: true, strict: false });
// Registering a format as true makes its name known but accepts any value, so these number formats
// are not checked.
for (const format of ['int32', 'uint64']) ajv.addFormat(format, true);
ajv.addSchema(JSON.parse(fs.readFileSync(SCHEMA, 'utf8')), 'dap');
const validators = new Map();
/**
 * Schema failures are gathered here and judged at the end of the test, so one bad message does not
 * break off the debug session that is still running.
 */
const invalid = [];
let received = 0;

/**
 * Compiles a validator once per message name and keeps it. A name that the schema lacks falls back
 * to the general shape: the custom profile request gives ProfileResponse, which is checked as
 * Response, and an unknown event is checked as Event.
 */
function validatorFor(name) {
  if (!validators.has(name)) {
    const definitions = ajv.getSchema('dap').schema.definitions;
    validators.set(name, ajv.compile({ $ref: `dap#/definitions/${definitions[name] ? name : name.endsWith('Event') ? 'Event' : 'Response'}` }));
  }
  return validators.get(name);
}

/**
 * Derives the schema name from the message: a successful stackTrace response becomes
 * StackTraceResponse, a failed one ErrorResponse, and a stopped event StoppedEvent. Anything that
 * is neither event nor response is held to ProtocolMessage.
 */
function checkMessage(message) {
  received++;
  const upper = (s) => s.charAt(0).toUpperCase() + s.slice(1);
  const name = message.type === 'event' ? `${upper(message.event)}Event`
    : message.type === 'response' ? (message.success ? `${upper(message.command)}Response` : 'ErrorResponse')
      : 'ProtocolMessage';
  const validate = validatorFor(name);
  if (!validate(message)) {
    invalid.push(`${name}: ${ajv.errorsText(validate.errors)} in ${JSON.stringify(message).slice(0, 400)}`);
  }
}

function lineOf(file, text) {
  const lines = fs.readFileSync(file, 'utf8').split('\n');
  const index = lines.findIndex((l) => l.includes(text));
  assert.ok(index >= 0, `${text} is in ${file}`);
  return index + 1;
}

/**
 * Listens on port 0 to have the system choose a port, then resolves once the listener has closed,
 * so that the port is free for the client to open.
 */
function freePort() {
  return new Promise((resolve) => {
    const server = net.createServer();
    server.listen(0, '127.0.0.1', () => {
      const { port } = server.address();
      server.close(() => resolve(port));
    });
  });
}

let game;
let port;
const gameOutput = [];

/**
 * Polls ten times a second until the text appears in the output gathered since the start. Joining
 * the chunks finds a text split between two reads, and one printed before the call counts too. The
 * text is looked for before the exit code, so a client that said it and then ended still passes.
 * Failures quote the last 30 chunks.
 */
function waitForOutput(text, timeoutMs = 90000) {
  return new Promise((resolve, reject) => {
    const deadline = setTimeout(() => reject(new Error(`kx-client never said "${text}"; it said:\n${gameOutput.slice(-30).join('')}`)), timeoutMs);
    const check = () => {
      if (gameOutput.join('').includes(text)) {
        clearTimeout(deadline);
        resolve();
      } else if (game.exitCode !== null) {
        clearTimeout(deadline);
        reject(new Error(`kx-client exited (${game.exitCode}):\n${gameOutput.slice(-30).join('')}`));
      } else {
        setTimeout(check, 100);
      }
    };
    check();
  });
}

/**
 * Opens a session up to the point where scripts run under the debugger: initialize, attach,
 * exception filters, then configurationDone. It is called again after a disconnect, so it keeps no
 * state outside the returned client, apart from the message checks.
 */
async function connect() {
  const dc = new DebugClient('node', 'unused', 'kx');
  dc.defaultTimeout = 30000;
  // Wraps the client's own dispatch before the connection opens, so the first message is checked
  // as well. The original is called with the same receiver and body, which leaves the client's
  // behaviour as it was.
  const dispatch = dc.dispatch;
  dc.dispatch = function (body) {
    checkMessage(JSON.parse(body));
    return dispatch.call(this, body);
  };
  await dc.start(port);
  // The wait is registered before the request goes out, because the event may arrive together with
  // the response and would then be missed.
  const initialized = dc.waitForEvent('initialized');
  const init = await dc.initializeRequest({ adapterID: 'kx', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  assert.ok(init.body.supportsConditionalBreakpoints);
  await initialized;
  await dc.attachRequest({});
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  await dc.configurationDoneRequest();
  return dc;
}

// Runs what makes the scripts stop, listening before it runs (the stop may come in the same read).
async function stoppedAt(dc, reason, action = async () => {}) {
  const stopped = dc.waitForEvent('stopped');
  await action();
  const event = await stopped;
  assert.equal(event.body.reason, reason, `stopped for ${reason}: ${JSON.stringify(event.body)}`);
  // The stack is fetched again at each stop, since frame ids and variable references belong to the
  // stop they were given in. Callers must take the new frames and not reuse older ids.
  const trace = await dc.stackTraceRequest({ threadId: 1 });
  return { event, frames: trace.body.stackFrames };
}

/**
 * Looks up a scope such as Locals or Upvalues by name and returns its variables. A missing scope
 * fails with its name, not with an undefined reference.
 */
async function scope(dc, frameId, name) {
  const scopes = await dc.scopesRequest({ frameId });
  const found = scopes.body.scopes.find((s) => s.name === name);
  assert.ok(found, `scope ${name}`);
  return (await dc.variablesRequest({ variablesReference: found.variablesReference })).body.variables;
}

/**
 * Uses the repl context, and the expression may be a statement: the tests below assign globals and
 * run a loop through it.
 */
async function evaluate(dc, frameId, expression) {
  return (await dc.evaluateRequest({ expression, frameId, context: 'repl' })).body;
}

const resume = (dc) => dc.continueRequest({ threadId: 1 });

before(async () => {
  assert.ok(CLIENT && CONTENT, 'KX_CLIENT and KX_CONTENT name the client and the content project');
  port = await freePort();
  const data = fs.mkdtempSync(path.join(os.tmpdir(), 'kx-debug-'));
  game = cp.spawn('dotnet', [CLIENT, '--simulate', CONTENT, '--headless', '--no-logo', '--data', data, '--debug-port', String(port)],
    { stdio: ['ignore', 'pipe', 'pipe'] });
  game.stdout.on('data', (d) => gameOutput.push(d.toString()));
  game.stderr.on('data', (d) => gameOutput.push(d.toString()));
  // Waits for the listening debugger first and then for the main script, so that a test connects
  // to a game whose scripts are loaded.
  await waitForOutput('script debugger listening');
  await waitForOutput('Main loaded');
});

// The client goes with this process, however it ends.
const endGame = () => { if (game && game.exitCode === null) game.kill('SIGKILL'); };
// Exit handlers can do synchronous work alone, which is enough to send a kill signal.
process.on('exit', endGame);
// Handling a signal removes Node's default of ending the process, so the handler has to call exit
// itself.
for (const signal of ['SIGTERM', 'SIGINT']) process.on(signal, () => { endGame(); process.exit(1); });

after(() => {
  if (process.env.KX_DEBUG_OUTPUT) console.log(gameOutput.join(''));
  if (game && game.exitCode === null) game.kill();
});

// The subtests share one connection and run in order, each starting where the last one left the
// game. From the breakpoint test on, the scripts are left stopped at the end of a subtest, so the
// next can evaluate at once. Moving or skipping one changes what the later ones find.
test('an editor debugs the running game scripts', async (t) => {
  const dc = await connect();
  const updateLine = lineOf(MAIN, '    Session.update()');

  await t.test('the profile request samples the running scripts into a speedscope file', async () => {
    const file = path.join(os.tmpdir(), `kx-profile-${process.pid}.speedscope.json`);
    // A loaded machine runs few frames in a second: profile for longer until a frame is caught.
    let stopped;
    let profile;
    // The waits grow from 1.5 to 7.5 seconds, 22.5 in all if no attempt catches Main.lua. Each
    // attempt writes the same file, so the assertions below see the last profile.
    for (let attempt = 1; attempt <= 5; attempt++) {
      await dc.customRequest('profile', { action: 'start', path: file });
      await new Promise((r) => setTimeout(r, 1500 * attempt));
      stopped = await dc.customRequest('profile', { action: 'stop' });
      profile = JSON.parse(fs.readFileSync(file, 'utf8'));
      if (profile.shared.frames.some((f) => f.file === 'Main.lua')) break;
    }
    assert.equal(stopped.body.path, file);
    assert.equal(profile.profiles[0].type, 'sampled');
    assert.ok(profile.shared.frames.some((f) => f.file === 'Main.lua'), 'the frame function of Main.lua was sampled');
    assert.ok(fs.readFileSync(stopped.body.csv, 'utf8').startsWith('frame,time_ms,script_ms,host_call_ms,lua_memory_kb\n'));
    // The last attempt already stopped the profiler, so a further stop must be refused.
    await assert.rejects(dc.customRequest('profile', { action: 'stop' }), /not running/);
  });

  await t.test('a breakpoint in a game script stops there with its stack, locals and upvalues', async () => {
    let set;
    const { frames } = await stoppedAt(dc, 'breakpoint', async () => {
      // The breakpoint is set inside the action because the scripts are running and may hit it
      // straight away.
      set = await dc.setBreakpointsRequest({ source: { path: MAIN }, breakpoints: [{ line: updateLine }] });
    });
    assert.ok(set.body.breakpoints[0].verified);
    assert.equal(frames[0].line, updateLine);
    assert.equal(frames[0].source.path, MAIN);
    assert.equal(frames[0].name, 'Update');
    const locals = await scope(dc, frames[0].id, 'Locals');
    // The comparison is exact and ordered: at this line the two parameters are the locals in view.
    assert.deepEqual(locals.map((v) => v.name), ['dt', 'unscaled']);
    assert.equal(locals[0].type, 'number');
    const upvalues = await scope(dc, frames[0].id, 'Upvalues');
    const tasks = upvalues.find((v) => v.name === 'Tasks');
    // A variablesReference above 0 marks a value that can be expanded; the next request uses it to
    // list the module's members.
    assert.ok(tasks && tasks.variablesReference > 0, 'the Tasks module is an upvalue of Update');
    const members = (await dc.variablesRequest({ variablesReference: tasks.variablesReference })).body.variables;
    assert.ok(members.some((v) => v.name === 'time' && v.type === 'number'));
    assert.ok(members.some((v) => v.name === 'list' && v.variablesReference > 0));
  });

  await t.test('a 10,000-entry table in pages, a host object\'s members, and evaluate and setVariable changing the running world', async () => {
    const top = (await dc.stackTraceRequest({ threadId: 1 })).body.stackFrames[0];
    // big is assigned without local, so it is a global that the next evaluation can still read.
    await evaluate(dc, top.id, 'big = {} for i = 1, 10000 do big[i] = i * 2 end');
    const big = await evaluate(dc, top.id, 'big');
    assert.equal(big.indexedVariables, 10000);
    // The page start counts from 0 and Lua's indexes from 1, so start 5000 begins at [5001], whose
    // value is 5001 * 2 = 10002.
    const page = (await dc.variablesRequest({ variablesReference: big.variablesReference, filter: 'indexed', start: 5000, count: 100 })).body.variables;
    assert.equal(page.length, 100);
    assert.equal(page[0].name, '[5001]');
    assert.equal(page[0].value, '10002');

    const manager = await evaluate(dc, top.id, 'Kx.LuaManager.Instance');
    assert.ok(manager.variablesReference > 0, 'a host object can be expanded');
    const managerMembers = (await dc.variablesRequest({ variablesReference: manager.variablesReference })).body.variables;
    assert.equal(managerMembers.find((v) => v.name === 'StarterAssetbundleName').value, '"luastarter.assetpkg"');

    await evaluate(dc, top.id, 'Main.debugMark = "set from the editor"');
    const locals = (await dc.scopesRequest({ frameId: top.id })).body.scopes.find((s) => s.name === 'Locals');
    const before = Number((await evaluate(dc, top.id, 'Tasks.time')).result);
    // Changes the parameter while Update is stopped just before it goes on. The breakpoint is
    // still set, so resuming stops in a later call of Update, by which time Tasks.time must have
    // grown by nearly 1000: from 3.2 to at least 1002.2.
    const set = await dc.setVariableRequest({ variablesReference: locals.variablesReference, name: 'unscaled', value: '1000' });
    assert.equal(set.body.value, '1000');
    const again = await stoppedAt(dc, 'breakpoint', () => resume(dc));
    const after = Number((await evaluate(dc, again.frames[0].id, 'Tasks.time')).result);
    assert.ok(after >= before + 999, `Tasks.update ran with the value the editor set (${before} -> ${after})`);
    assert.equal((await evaluate(dc, again.frames[0].id, 'Main.debugMark')).result, '"set from the editor"');
  });

  await t.test('a conditional breakpoint stops only when its condition holds, a log point writes', async () => {
    const top = (await dc.stackTraceRequest({ threadId: 1 })).body.stackFrames[0];
    // Places the target half a second of game time ahead, so frames that do not meet the condition
    // must pass without a stop. From 12.0 the target is 12.5, and the later check wants the stop
    // before 12.6.
    const target = Number((await evaluate(dc, top.id, 'Tasks.time')).result) + 0.5;
    // The listener is in place before the log point is set, so its first line cannot be missed.
    const logged = new Promise((resolve) => dc.on('output', (e) => { if (e.body.output.includes('tasks at ')) resolve(e); }));
    // A request replaces all breakpoints of its source, so the unconditional one from the earlier
    // subtest is gone once this is answered.
    await dc.setBreakpointsRequest({
      source: { path: MAIN },
      breakpoints: [{ line: updateLine, condition: `Tasks.time >= ${target}` }, { line: updateLine + 1, logMessage: 'tasks at {Tasks.time}' }],
    });
    const stop = await stoppedAt(dc, 'breakpoint', () => resume(dc));
    assert.equal(stop.frames[0].line, updateLine);
    assert.equal((await evaluate(dc, stop.frames[0].id, `Tasks.time >= ${target}`)).result, 'true');
    assert.equal((await evaluate(dc, stop.frames[0].id, `Tasks.time < ${target} + 0.1`)).result, 'true', 'it stopped at the first frame past the condition');
    await logged;
    // An empty list clears the file's breakpoints, but the scripts stay stopped, ready for the
    // next subtest.
    await dc.setBreakpointsRequest({ source: { path: MAIN }, breakpoints: [] });
  });

  await t.test('step over, in and out across a coroutine resume', async () => {
    const resumeLine = lineOf(TASKS, 'coroutine.resume(task.co, ...)');
    await dc.setBreakpointsRequest({ source: { path: TASKS }, breakpoints: [{ line: resumeLine }] });
    await stoppedAt(dc, 'breakpoint', () => resume(dc));

    // Stepping over must run the resumed coroutine and come back in the same function, one line
    // below the resume call.
    let stop = await stoppedAt(dc, 'step', () => dc.nextRequest({ threadId: 1 }));
    assert.equal(stop.frames[0].source.path, TASKS);
    assert.equal(stop.frames[0].line, resumeLine + 1, 'step over runs the coroutine to its next yield');

    stop = await stoppedAt(dc, 'breakpoint', () => resume(dc));
    assert.equal(stop.frames[0].line, resumeLine);
    // Cleared before stepping in, so that the stops that follow come from the steps and not from
    // this breakpoint.
    await dc.setBreakpointsRequest({ source: { path: TASKS }, breakpoints: [] });
    stop = await stoppedAt(dc, 'step', () => dc.stepInRequest({ threadId: 1 }));
    // A frame with the label hint separates the coroutine's frames from those of the thread that
    // resumed it. An index above 0 means that at least one coroutine frame is on top.
    const label = stop.frames.findIndex((f) => f.presentationHint === 'label');
    assert.ok(label > 0, `the coroutine's frames come first, then the thread that resumed it: ${stop.frames.map((f) => f.name)}`);
    assert.ok(stop.frames.slice(label).some((f) => f.source && f.source.path === TASKS && f.line === resumeLine), 'the resuming call is below the coroutine');

    // Stepping out of the coroutine must land in the resuming function after the call. With no
    // label left in the stack, the trace is that of a single thread again.
    stop = await stoppedAt(dc, 'step', () => dc.stepOutRequest({ threadId: 1 }));
    assert.equal(stop.frames[0].source.path, TASKS);
    assert.equal(stop.frames[0].line, resumeLine + 1, 'step out leaves the coroutine where it yields');
    assert.ok(!stop.frames.some((f) => f.presentationHint === 'label'));
  });

  await t.test('an uncaught script error stops where it is raised, with its message', async () => {
    const top = (await dc.stackTraceRequest({ threadId: 1 })).body.stackFrames[0];
    // Saves the function in a global and removes it from the loaded module, so the next call at
    // updateLine raises an error that nothing catches.
    await evaluate(dc, top.id, 'savedSessionUpdate = package.loaded["game.Session"].update; package.loaded["game.Session"].update = nil');
    const stop = await stoppedAt(dc, 'exception', () => resume(dc));
    assert.match(stop.event.body.text, /nil value \(field 'update'\)/);
    assert.equal(stop.frames[0].source.path, MAIN);
    assert.equal(stop.frames[0].line, updateLine);
    // Put back while the scripts are still stopped; otherwise the following frames would raise the
    // same error and the last subtest could not measure time running on.
    await evaluate(dc, stop.frames[0].id, 'package.loaded["game.Session"].update = savedSessionUpdate');
  });

  await t.test('disconnecting lets the game run on', async () => {
    const top = (await dc.stackTraceRequest({ threadId: 1 })).body.stackFrames[0];
    const time = Number((await evaluate(dc, top.id, 'Tasks.time')).result);
    await dc.stop(); // a disconnect request, then the connection closes
    // Gives the game 1.5 seconds with no debugger attached. The check below asks for just over 0.5
    // seconds of game time, which leaves room for a slow machine.
    await new Promise((r) => setTimeout(r, 1500));

    const second = await connect();
    const stop = await stoppedAt(second, 'pause', () => second.pauseRequest({ threadId: 1 }));
    // A pause can land in any function, where Tasks may not be a visible name, so the module is
    // reached through package.loaded.
    const now = Number((await evaluate(second, stop.frames[0].id, 'package.loaded["game.Tasks"].time')).result);
    assert.ok(now > time + 0.5, `game time went on after the disconnect (${time} -> ${now})`);
    await second.stop();
  });

  // An empty list of failures would also result if no message had been checked, so the count is
  // tested first.
  assert.ok(received > 0);
  assert.deepEqual(invalid, [], 'every message the adapter sent follows the protocol schema');
});
